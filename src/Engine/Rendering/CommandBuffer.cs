/*
 * Records drawing commands as plain values and draws nothing itself. A camera holds the buffer
 * under a CameraEvent, and CameraPipeline.RunBuffers reads it by Count and index at that point of
 * each render, passing each command to the backend or to Shader. Running does not empty the
 * buffer, so the same commands repeat every render until Clear or Release.
 */
namespace GearHawks.Engine;

/// <summary>Where a command buffer blit writes: a texture, or whatever target the camera is drawing into.</summary>
public enum BuiltinRenderTextureType { None = 0, CurrentActive = 1, CameraTarget = 2 }

public enum CommandKind : byte { Blit, ClearRenderTarget, SetGlobalFloat }

/// <summary>One recorded command.</summary>
public readonly record struct RenderCommand(
    CommandKind Kind, Texture? Source, RenderTexture? Destination, BuiltinRenderTextureType DestinationType,
    Material? Material, int Pass, Color Color, bool ClearDepth, bool ClearColor, int PropertyId, float Value);

/// <summary>A recorded list of drawing commands that a camera runs at one of its <see cref="CameraEvent"/> points.</summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = [];

    public string Name { get; set; } = string.Empty;

    public int Count => _commands.Count;

    public RenderCommand this[int index] => _commands[index];

    /// <summary>
    /// The target is looked up when the command runs: CurrentActive and CameraTarget both become
    /// the texture the pipeline passes for that event, which is a temporary one before image
    /// effects.
    /// </summary>
    public void Blit(Texture? source, BuiltinRenderTextureType destination, Material? material = null, int pass = -1)
        => _commands.Add(new RenderCommand(CommandKind.Blit, source, null, destination, material, pass, default, false, false, 0, 0));

    /// <summary>
    /// A null destination reaches the backend as null, meaning the active target.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
        => _commands.Add(new RenderCommand(CommandKind.Blit, source, destination, BuiltinRenderTextureType.None, material, pass, default, false, false, 0, 0));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color)
        => _commands.Add(new RenderCommand(CommandKind.ClearRenderTarget, null, null, BuiltinRenderTextureType.CurrentActive, null, 0, color, clearDepth, clearColor, 0, 0));

    /// <summary>
    /// The name becomes an id and the value is fixed here, at recording; the global changes only
    /// when the command runs.
    /// </summary>
    public void SetGlobalFloat(string name, float value)
        => _commands.Add(new RenderCommand(CommandKind.SetGlobalFloat, null, null, BuiltinRenderTextureType.None, null, 0, default, false, false, Shader.PropertyToID(name), value));

    public void Clear() => _commands.Clear();

    /// <summary>
    /// Same as Clear: the buffer stays attached to its cameras and can be recorded into again.
    /// </summary>
    public void Release() => _commands.Clear();
}

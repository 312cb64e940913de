/*
 * Test doubles for the render tests: a backend that stands in for the graphics backend, and a
 * collector of log lines. Both hook into static engine state when constructed and unhook in
 * Dispose, so they belong in a using statement. The backend notes each camera, hands it to
 * CameraPipeline and stores the blits it receives without drawing them.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Render;

/// <summary>A backend that runs cameras through the real pipeline and records every blit with its sizes.</summary>
internal sealed class RecordingRenderBackend : IRenderBackend, IDisposable
{
    private readonly IRenderBackend _previous;

    /// <summary>
    /// Remembers the backend in place before installing itself. Nested instances must therefore be
    /// disposed in reverse order, or an older one would be put back.
    /// </summary>
    public RecordingRenderBackend(bool imageEffects = true, bool textures3D = true)
    {
        SupportsImageEffects = imageEffects;
        Supports3DTextures = textures3D;
        _previous = Graphics.Backend;
        Graphics.Backend = this;
    }

    public readonly record struct BlitRecord(Texture? Source, RenderTexture? Destination, int SourceWidth, int DestinationWidth, Material? Material, int Pass, float BlurSize);

    public List<BlitRecord> Blits { get; } = [];
    public List<Camera> Rendered { get; } = [];
    public List<Shader?> ReplacementShaders { get; } = [];
    public bool SupportsImageEffects { get; }
    public bool Supports3DTextures { get; }
    /// <summary>
    /// Refusing just ARGBHalf lets tests reach the path taken when that format is missing.
    /// </summary>
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => format != RenderTextureFormat.ARGBHalf;

    public void RenderFrame()
    {
        var cams = new List<Camera>();
        CameraPipeline.SortedCameras(cams);
        foreach (var c in cams) RenderCamera(c);
    }

    public void RenderCamera(Camera camera)
    {
        Rendered.Add(camera);
        ReplacementShaders.Add(camera.ReplacementShader);
        CameraPipeline.Render(camera, HeadlessRenderBackend.Instance, this);
    }

    /// <summary>
    /// Sizes and _BlurSize are copied at the time of the call, because a material may be changed
    /// before the next blit. A null texture is recorded with width -1, and a missing material with
    /// blur size 0.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
        => Blits.Add(new BlitRecord(source, destination, source?.Width ?? -1, destination?.Width ?? -1, material, pass,
            material?.GetFloat("_BlurSize") ?? 0f));

    public void ReadPixels(RenderTexture? source, RectInt area, Texture2D destination, int destX, int destY) { }
    public void Clear(bool clearDepth, bool clearColor, Color color) { }

    public void Dispose() => Graphics.Backend = _previous;
}

/// <summary>Collects log lines of one kind while alive.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly LogMessageHandler _handler;
    public List<(string Text, LogType Type)> Lines { get; } = [];

    public LogLines()
    {
        // The delegate is kept in a field so that Dispose removes the same one. Adding under a
        // lock keeps the list whole if two threads log at once.
        _handler = (text, _, type) => { lock (Lines) Lines.Add((text, type)); };
        EngineLog.MessageReceived += _handler;
    }

    public int Count(LogType type, string contains) => Lines.Count(l => l.Type == type && l.Text.Contains(contains, StringComparison.Ordinal));

    public void Dispose() => EngineLog.MessageReceived -= _handler;
}

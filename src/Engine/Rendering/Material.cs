/*
 * Holds what a draw needs from a material: a shader, a table of values by property id, a set of
 * keywords and an optional queue override. String overloads turn the name into an id with
 * Shader.PropertyToID, and writes end in the material's own Properties table. Value reads go
 * through TryGet, which tries that table and then Shader.Globals, whereas texture scale and offset
 * come from the own table alone. Copying goes through CopyPropertiesFromMaterial, which leaves the
 * shader and name to the copy constructor.
 */
using System.Numerics;

namespace GearHawks.Engine;

/// <summary>
/// A shader plus named values. Renderers share a material until a script asks for the renderer's own
/// <see cref="Renderer.Material"/>, which copies it once. Names not set on the material fall back to the global
/// shader values, then to the shader's defaults.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>
    /// Resolved once when the type is initialised, so the Color and main texture accessors need no
    /// name look-up per call.
    /// </summary>
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// -1 means no override, so RenderQueue follows the shader, including one assigned later.
    /// </summary>
    private int _renderQueue = -1;
    /// <summary>
    /// Never null: both constructors and the setter guarantee it, and RenderQueue relies on it.
    /// </summary>
    private Shader _shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, queue and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        // DontSave is not carried over, so a copy starts with it false.
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => _shader;
        // Swapping the shader keeps the values, keywords and queue override.
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The live table, not a snapshot: writes made directly to it take effect on this material and
    /// raise its Version.
    /// </summary>
    public MaterialPropertyTable Properties { get; } = new();

    /// <summary>The draw order of the material: the shader's queue unless set (−1 resets to it).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        // Negative input collapses to -1; 0 is a real override and does not fall back to the
        // shader.
        set => _renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>Not saved with scenes; kept for effect code that marks its materials so.</summary>
    public bool DontSave { get; set; }

    public Color Color
    {
        // White is returned only if neither the material nor the globals hold the colour.
        get => GetColor(ColorId, Color.White);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    /// <summary>
    /// True for a value set only globally as well; a default that exists just in the shader does
    /// not count.
    /// </summary>
    public bool HasProperty(int id) => Properties.Contains(id) || Shader.Globals.Contains(id);

    public void SetFloat(string name, float v) => Properties.SetFloat(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) => Properties.SetFloat(id, v);
    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16777216; 16777217 reads back as
    /// 16777216.
    /// </summary>
    public void SetInt(string name, int v) => SetFloat(name, v);
    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    /// <summary>
    /// Colours and vectors share the same storage and differ only in the recorded kind.
    /// </summary>
    public void SetColor(int id, Color c) => Properties.SetVector(id, c.ToVector4(), MaterialValueKind.Color);
    public void SetVector(string name, Vector4 v) => Properties.SetVector(Shader.PropertyToID(name), v, MaterialValueKind.Vector);
    public void SetVector(int id, Vector4 v) => Properties.SetVector(id, v, MaterialValueKind.Vector);
    public void SetMatrix(string name, Matrix4x4 m) => Properties.SetMatrix(Shader.PropertyToID(name), m);
    public void SetMatrix(int id, Matrix4x4 m) => Properties.SetMatrix(id, m);
    public void SetTexture(string name, Texture? t) => Properties.SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) => Properties.SetTexture(id, t);
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    /// <summary>
    /// The null leaves the scale as it was; SetTextureScale does the reverse for the offset.
    /// </summary>
    public void SetTextureOffset(int id, Vector2 offset) => Properties.SetScaleOffset(id, null, offset);
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale) => Properties.SetScaleOffset(id, scale, null);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    /// <summary>
    /// Reads X whatever kind the entry has; the fallback applies only when no entry is found, so a
    /// stored 0 is returned as 0.
    /// </summary>
    public float GetFloat(int id, float fallback = 0f) => TryGet(id, out var v) ? v.Vector.X : fallback;
    /// <summary>
    /// The cast drops the fraction: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name), default);
    public Color GetColor(int id, Color fallback) => TryGet(id, out var v) ? Shader.ToColor(v.Vector) : fallback;
    public Vector4 GetVector(string name) => TryGet(Shader.PropertyToID(name), out var v) ? v.Vector : default;
    public Matrix4x4 GetMatrix(string name) => TryGet(Shader.PropertyToID(name), out var v) ? v.Matrix : Matrix4x4.Identity;
    /// <summary>
    /// Identity stands for a missing entry only; an entry that never had a matrix set returns its
    /// zeroed matrix.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => TryGet(id, out var v) ? v.Matrix : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// A texture set to null on the material is still an entry, so it hides a global texture of the
    /// same id.
    /// </summary>
    public Texture? GetTexture(int id) => TryGet(id, out var v) ? v.Texture : null;
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    /// <summary>
    /// Reads Properties directly, so a texture that comes from the globals is still shifted by this
    /// material's own offset, or by zero if it has none.
    /// </summary>
    public Vector2 GetTextureOffset(int id) => Properties.TryGet(id, out var v) ? new Vector2(v.ScaleOffset.Z, v.ScaleOffset.W) : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id) => Properties.TryGet(id, out var v) ? new Vector2(v.ScaleOffset.X, v.ScaleOffset.Y) : Vector2.One;

    /// <summary>The material's own value, else the global one.</summary>
    public bool TryGet(int id, out MaterialValue value) => Properties.TryGet(id, out value) || Shader.Globals.TryGet(id, out value);

    /// <summary>
    /// Enabling a keyword twice has no further effect, and names are case-sensitive. Keyword
    /// changes do not raise Properties.Version.
    /// </summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>
    /// Replaces rather than merges: values and keywords that only this material had are gone
    /// afterwards. The shader and name stay, and texture references are shared with the source.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Properties.CopyFrom(source.Properties);
        _renderQueue = source._renderQueue;
        _keywords.Clear();
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    /// <summary>
    /// Sets the flag and nothing more; the shader and textures, which other materials may use, are
    /// left alone.
    /// </summary>
    internal override void MarkDestroyed() => IsDestroyed = true;
}

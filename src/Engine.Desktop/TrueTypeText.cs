using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// The game's TrueType faces (regular and bold), rasterised on demand at each whole pixel size the canvases ask
/// for, so text is drawn one texel to one pixel and stays crisp at any window size. Glyph metrics are copied into
/// flat tables once per atlas, so laying out text looks nothing up by search. Without the font files every size
/// falls back to the window library's built-in face, with one log line.
/// </summary>
internal sealed class TrueTypeText : IDisposable
{
    /// <summary>The font files, looked for in the "Fonts" folder beside the program.</summary>
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>The face's ascent over its whole height (ascent − descent), as the rasteriser scales it.</summary>
    public const float AscentRatio = 1901f / 2384f;

    private const int MinPixels = 4;
    private const int MaxPixels = 320;
    private const int MaxAtlases = 40;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly Dictionary<int, GlyphAtlas> _atlases = [];
    private readonly List<int> _order = [];
    private GlyphAtlas? _fallback;
    private long _use;

    public TrueTypeText(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, "Fonts");
        _regular = ReadFont(Path.Combine(folder, RegularFile));
        _bold = ReadFont(Path.Combine(folder, BoldFile)) ?? _regular;
        if (_regular is null) EngineLog.LogWarning($"Text: no font file {RegularFile} in {folder}; drawing with the built-in pixel face");
    }

    /// <summary>Whether the TrueType faces were found.</summary>
    public bool HasFaces => _regular is not null;

    /// <summary>The number of atlases rasterised and kept now.</summary>
    public int AtlasCount => _atlases.Count;

    private static byte[]? ReadFont(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2606, 0x2713]);
        return [.. list];
    }

    /// <summary>The atlas for a face at a pixel size (rounded to whole pixels and kept within 4 to 320).</summary>
    public GlyphAtlas Atlas(float pixels, bool bold)
    {
        int px = Math.Clamp((int)MathF.Round(pixels), MinPixels, MaxPixels);
        if (_regular is null) return _fallback ??= GlyphAtlas.From(Rl.GetFontDefault(), owned: false);
        int key = px * 2 + (bold ? 1 : 0);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            if (_atlases.Count >= MaxAtlases) Evict();
            var font = Rl.LoadFontFromMemory(".ttf", bold ? _bold! : _regular, px, Codepoints, Codepoints.Length);
            atlas = GlyphAtlas.From(font, owned: true);
            _atlases[key] = atlas;
            _order.Add(key);
        }
        atlas.LastUse = ++_use;
        return atlas;
    }

    // The size used longest ago goes; sizes in use are asked for every frame and stay.
    private void Evict()
    {
        int oldest = -1;
        long best = long.MaxValue;
        foreach (var k in _order)
        {
            long u = _atlases[k].LastUse;
            if (u < best) { best = u; oldest = k; }
        }
        if (oldest < 0) return;
        _atlases[oldest].Dispose();
        _atlases.Remove(oldest);
        _order.Remove(oldest);
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        _order.Clear();
    }
}

/// <summary>One face at one pixel size: its texture and flat glyph tables indexed by codepoint.</summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int DirectCodepoints = 0x2800;

    private Raylib_cs.Font _font;
    private readonly bool _owned;
    private readonly short[] _index = new short[DirectCodepoints];

    private GlyphAtlas(Raylib_cs.Font font, bool owned)
    {
        _font = font;
        _owned = owned;
        int n = font.GlyphCount;
        Advance = new float[n];
        OffsetX = new float[n];
        OffsetY = new float[n];
        Recs = new Raylib_cs.Rectangle[n];
        Array.Fill(_index, (short)-1);
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            Recs[i] = r;
            Advance[i] = g.AdvanceX == 0 ? r.Width : g.AdvanceX;
            OffsetX[i] = g.OffsetX;
            OffsetY[i] = g.OffsetY;
            if ((uint)g.Value < DirectCodepoints) _index[g.Value] = (short)i;
        }
        Missing = _index['?'] >= 0 ? _index['?'] : 0;
        Pixels = font.BaseSize;
        Padding = font.GlyphPadding;
        TextureId = font.Texture.Id;
        TextureWidth = font.Texture.Width;
        TextureHeight = font.Texture.Height;
    }

    public static GlyphAtlas From(Raylib_cs.Font font, bool owned) => new(font, owned);

    public int Pixels { get; }
    public int Padding { get; }
    public uint TextureId { get; }
    public float TextureWidth { get; }
    public float TextureHeight { get; }
    public float[] Advance { get; }
    public float[] OffsetX { get; }
    public float[] OffsetY { get; }
    public Raylib_cs.Rectangle[] Recs { get; }
    public int Missing { get; }
    public long LastUse { get; set; }

    /// <summary>The glyph of a character; characters the face lacks show as "?".</summary>
    public int Glyph(char c)
    {
        int i = c < DirectCodepoints ? _index[c] : -1;
        return i >= 0 ? i : Missing;
    }

    public void Dispose()
    {
        if (_owned && _font.GlyphCount > 0) Rl.UnloadFont(_font);
        _font = default;
    }
}

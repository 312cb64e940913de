using Rl = Raylib_cs.Raylib;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// The game's TrueType faces (regular and bold), rasterised on demand at each whole pixel size the canvases ask
/// for, so text is drawn one texel to one pixel and stays crisp at any window size. Every face and size, and the
/// sprites that rich text shows inline, are packed into shared pages, so a screen of labels draws from one texture
/// in one batch. Glyph metrics sit in flat tables indexed by codepoint. Without the font files every size falls back
/// to the window library's built-in face, with one log line.
/// </summary>
internal sealed class TrueTypeText : IDisposable
{
    /// <summary>The font files, looked for in the "Fonts" folder beside the program.</summary>
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>The face's ascent over its whole height (ascent − descent), as the rasteriser scales it.</summary>
    public const float AscentRatio = 1901f / 2384f;

    private const int MinPixels = 4;
    // Larger text scales the 160 px glyphs up; a face at 160 px still fits one page.
    private const int MaxPixels = 160;
    private const int MaxPages = 4;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly Dictionary<int, GlyphAtlas> _atlases = [];
    private readonly Dictionary<Sprite, (GlyphPage Page, Raylib_cs.Rectangle Rec, int Version)> _sprites = [];
    private readonly List<GlyphPage> _pages = [];
    private readonly List<GlyphPage> _retired = [];
    private GlyphAtlas? _fallback;

    public TrueTypeText(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, "Fonts");
        _regular = ReadFont(Path.Combine(folder, RegularFile));
        _bold = ReadFont(Path.Combine(folder, BoldFile)) ?? _regular;
        if (_regular is null) EngineLog.LogWarning($"Text: no font file {RegularFile} in {folder}; drawing with the built-in pixel face");
    }

    /// <summary>Whether the TrueType faces were found.</summary>
    public bool HasFaces => _regular is not null;

    /// <summary>The number of face sizes rasterised and kept now.</summary>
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

    /// <summary>The glyphs of a face at a pixel size (rounded to whole pixels and kept within 4 to 160).</summary>
    public GlyphAtlas Atlas(float pixels, bool bold)
    {
        int px = Math.Clamp((int)MathF.Round(pixels), MinPixels, MaxPixels);
        if (_regular is null) return _fallback ??= GlyphAtlas.FromFont(Rl.GetFontDefault());
        int key = px * 2 + (bold ? 1 : 0);
        if (_atlases.TryGetValue(key, out var atlas)) return atlas;
        atlas = Rasterise(bold ? _bold! : _regular, px);
        _atlases[key] = atlas;
        return atlas;
    }

    /// <summary>Where an inline sprite sits in the pages (copied in on first use, and again when its texture changes).</summary>
    public bool SpriteSlot(Sprite sprite, out uint textureId, out float u0, out float v0, out float u1, out float v1)
    {
        textureId = 0;
        u0 = v0 = u1 = v1 = 0f;
        var tex = sprite.Texture;
        if (!HasFaces || !tex.IsAlive) return false;
        if (!_sprites.TryGetValue(sprite, out var slot) || slot.Version != tex.Version || !_pages.Contains(slot.Page))
        {
            int w = (int)sprite.Rect.Width, h = (int)sprite.Rect.Height;
            if (w <= 0 || h <= 0 || w > GlyphPage.Size || h > GlyphPage.Size) return false;
            var page = Room(w, h);
            var rec = page.Place(w, h);
            var src = tex.RawData;
            int sx = (int)sprite.Rect.X, sy = (int)sprite.Rect.Y, tw = tex.Width;
            // Texture rows run bottom-up, page rows top-down.
            for (int y = 0; y < h; y++)
            {
                var from = src.Slice(((sy + h - 1 - y) * tw + sx) * 4, w * 4);
                page.Row((int)rec.X, (int)rec.Y + y, from);
            }
            slot = (page, rec, tex.Version);
            _sprites[sprite] = slot;
        }
        slot.Page.Upload();
        textureId = slot.Page.TextureId;
        float s = GlyphPage.Size;
        u0 = slot.Rec.X / s;
        u1 = (slot.Rec.X + slot.Rec.Width) / s;
        v0 = slot.Rec.Y / s;
        v1 = (slot.Rec.Y + slot.Rec.Height) / s;
        return true;
    }

    private unsafe GlyphAtlas Rasterise(byte[] face, int px)
    {
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* cps = Codepoints)
            glyphs = Rl.LoadFontData(data, face.Length, px, cps, Codepoints.Length, Raylib_cs.FontType.Default);
        if (glyphs is null) return _fallback ??= GlyphAtlas.FromFont(Rl.GetFontDefault());
        try
        {
            int n = Codepoints.Length;
            long area = 0;
            int tallest = 0;
            for (int i = 0; i < n; i++)
            {
                area += (long)(glyphs[i].Image.Width + 1) * (glyphs[i].Image.Height + 1);
                tallest = Math.Max(tallest, glyphs[i].Image.Height + 1);
            }
            // All glyphs of one size share one page, so a run draws from one texture.
            var page = PageFor(area, tallest);
            var atlas = new GlyphAtlas(n, px);
            for (int attempt = 0; ; attempt++)
            {
                bool placed = true;
                for (int i = 0; i < n && placed; i++)
                {
                    var g = glyphs[i];
                    int w = g.Image.Width, h = g.Image.Height;
                    if (w > 0 && h > 0)
                    {
                        if (!page.Fits(w, h)) { placed = false; break; }
                        var rec = page.Place(w, h);
                        page.Gray((int)rec.X, (int)rec.Y, w, h, new ReadOnlySpan<byte>(g.Image.Data, w * h));
                        atlas.Set(i, g.Value, rec, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? w : g.AdvanceX, page.TextureId);
                    }
                    else atlas.Set(i, g.Value, default, g.OffsetX, g.OffsetY, g.AdvanceX, page.TextureId);
                }
                if (placed || attempt > 0) break;
                page = NewPage();
                atlas = new GlyphAtlas(n, px);
            }
            page.Upload();
            atlas.Seal();
            return atlas;
        }
        finally { Rl.UnloadFontData(glyphs, Codepoints.Length); }
    }

    // A page with room for a w × h box: the last one, or a new one.
    private GlyphPage Room(int w, int h)
        => _pages.Count > 0 && _pages[^1].Fits(w, h) ? _pages[^1] : NewPage();

    // The last page when a face's glyphs will fit in what is left of it (with room for the shelves' waste), else a new one.
    private GlyphPage PageFor(long area, int tallest)
    {
        if (_pages.Count > 0 && _pages[^1].Left > area * 5 / 4 + (long)tallest * GlyphPage.Size) return _pages[^1];
        return NewPage();
    }

    // When the pages are all full everything is dropped and rasterised again as it is asked for.
    private GlyphPage NewPage()
    {
        if (_pages.Count >= MaxPages) Clear();
        var page = new GlyphPage();
        _pages.Add(page);
        return page;
    }

    /// <summary>Frees the pages given up during the last frame, whose glyphs that frame's batch may still have drawn.</summary>
    public void BeginFrame()
    {
        foreach (var p in _retired) p.Dispose();
        _retired.Clear();
    }

    private void Clear()
    {
        _retired.AddRange(_pages);
        _pages.Clear();
        _atlases.Clear();
        _sprites.Clear();
    }

    public void Dispose()
    {
        Clear();
        BeginFrame();
        _fallback = null;
    }

    /// <summary>The pages in use now.</summary>
    public int PageCount => _pages.Count;
}

/// <summary>A 2048 × 2048 texture that glyphs and sprites are packed into, shelf by shelf.</summary>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int Size = 2048;
    private const int Gap = 1;

    private readonly byte[] _pixels = new byte[Size * Size * 4];
    private Raylib_cs.Texture2D _texture;
    private int _x, _y, _shelf;
    private int _dirtyTop = int.MaxValue, _dirtyBottom = -1;

    public GlyphPage()
    {
        var blank = Rl.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        _texture = Rl.LoadTextureFromImage(blank);
        Rl.UnloadImage(blank);
    }

    public uint TextureId => _texture.Id;

    /// <summary>The pixels below the current shelf, free for later shelves.</summary>
    public long Left => (long)(Size - _y - _shelf) * Size;

    public bool Fits(int w, int h)
    {
        if (w + Gap > Size) return false;
        if (_x + w + Gap <= Size && _y + Math.Max(_shelf, h + Gap) <= Size) return true;
        return _y + _shelf + h + Gap <= Size;
    }

    public Raylib_cs.Rectangle Place(int w, int h)
    {
        if (_x + w + Gap > Size) { _y += _shelf; _x = 0; _shelf = 0; }
        var rec = new Raylib_cs.Rectangle(_x, _y, w, h);
        _x += w + Gap;
        _shelf = Math.Max(_shelf, h + Gap);
        _dirtyTop = Math.Min(_dirtyTop, _y);
        _dirtyBottom = Math.Max(_dirtyBottom, _y + h);
        return rec;
    }

    /// <summary>Writes a grey glyph as white with that coverage.</summary>
    public void Gray(int x, int y, int w, int h, ReadOnlySpan<byte> gray)
    {
        for (int r = 0; r < h; r++)
        {
            int o = ((y + r) * Size + x) * 4;
            for (int c = 0; c < w; c++, o += 4)
            {
                _pixels[o] = _pixels[o + 1] = _pixels[o + 2] = 255;
                _pixels[o + 3] = gray[r * w + c];
            }
        }
    }

    /// <summary>Writes one row of RGBA pixels.</summary>
    public void Row(int x, int y, ReadOnlySpan<byte> rgba) => rgba.CopyTo(_pixels.AsSpan((y * Size + x) * 4, rgba.Length));

    /// <summary>Sends the rows written since the last upload to the texture.</summary>
    public void Upload()
    {
        if (_dirtyBottom < 0) return;
        int top = _dirtyTop, rows = Math.Min(Size, _dirtyBottom) - top;
        fixed (byte* p = &_pixels[top * Size * 4])
            Rl.UpdateTextureRec(_texture, new Raylib_cs.Rectangle(0, top, Size, rows), p);
        _dirtyTop = int.MaxValue;
        _dirtyBottom = -1;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Rl.UnloadTexture(_texture);
        _texture = default;
    }
}

/// <summary>One face at one pixel size: where each glyph sits in its page, and flat metric tables indexed by codepoint.</summary>
internal sealed unsafe class GlyphAtlas
{
    private const int DirectCodepoints = 0x2800;

    private readonly short[] _index = new short[DirectCodepoints];

    public GlyphAtlas(int glyphs, int pixels)
    {
        Advance = new float[glyphs];
        OffsetX = new float[glyphs];
        OffsetY = new float[glyphs];
        Recs = new Raylib_cs.Rectangle[glyphs];
        Pixels = pixels;
        Array.Fill(_index, (short)-1);
        TextureWidth = TextureHeight = GlyphPage.Size;
    }

    /// <summary>The built-in face, whose glyphs sit in its own texture.</summary>
    public static GlyphAtlas FromFont(Raylib_cs.Font font)
    {
        var a = new GlyphAtlas(font.GlyphCount, font.BaseSize) { Padding = font.GlyphPadding, TextureId = font.Texture.Id, TextureWidth = font.Texture.Width, TextureHeight = font.Texture.Height };
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            a.Set(i, g.Value, font.Recs[i], g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? font.Recs[i].Width : g.AdvanceX, font.Texture.Id);
        }
        a.Seal();
        return a;
    }

    public int Pixels { get; }
    public int Padding { get; private init; }
    public uint TextureId { get; private set; }
    public float TextureWidth { get; private init; }
    public float TextureHeight { get; private init; }
    public float[] Advance { get; }
    public float[] OffsetX { get; }
    public float[] OffsetY { get; }
    public Raylib_cs.Rectangle[] Recs { get; }
    public int Missing { get; private set; }

    public void Set(int i, int codepoint, Raylib_cs.Rectangle rec, float offsetX, float offsetY, float advance, uint texture)
    {
        Recs[i] = rec;
        OffsetX[i] = offsetX;
        OffsetY[i] = offsetY;
        Advance[i] = advance;
        if (texture != 0) TextureId = texture;
        if ((uint)codepoint < DirectCodepoints) _index[codepoint] = (short)i;
    }

    public void Seal() => Missing = _index['?'] >= 0 ? _index['?'] : 0;

    /// <summary>The glyph of a character; characters the face lacks show as "?".</summary>
    public int Glyph(char c)
    {
        int i = c < DirectCodepoints ? _index[c] : -1;
        return i >= 0 ? i : Missing;
    }
}

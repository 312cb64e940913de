/*
 * Draws the screen-space canvases as coloured, textured quads through raylib's batch, after the
 * cameras. DrawCanvases sets up the target, projection and blending, and DrawTree then walks each
 * canvas from the root down, passing group alpha along and handing each visible graphic to its own
 * draw method. Corners go through ToScreen into y-up pixels, so the drawing methods rely on the
 * projection already set for the current target. Text is laid out in two passes over the same
 * runs: the first fills _lines with sizes and widths, the second draws from them, so both must
 * advance by the same amounts.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop;

public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>Draws the screen-space canvases over the cameras' images, in pixels from the bottom-left.</summary>
    private void DrawCanvases()
    {
        // Stands before the early return so that frames without canvases reach the faces too; the
        // null check keeps them unloaded until something asks for Faces.
        _faces?.BeginFrame();
        Canvas.SortedRoots(_canvases);
        if (_canvases.Count == 0) return;
        // Flushes the cameras' geometry under their own matrices before the projection below
        // replaces them.
        BindTarget(null);
        int w = ScreenWidth, h = ScreenHeight;
        // System.Numerics builds matrices for row vectors and raylib takes them for column
        // vectors, hence the transpose. Bottom 0 and top h make y grow upwards.
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1)));
        RlGl.SetMatrixModelView(Matrix4x4.Identity);
        // With no depth test, draw order alone decides what covers what.
        RlGl.DisableDepthTest();
        // A mirrored widget turns its quads round; with culling left as the window started (no camera drew yet)
        // it would vanish.
        RlGl.DisableBackfaceCulling();
        RlGl.EnableColorBlend();
        RlGl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var cam = canvas.EventCamera;
            // A canvas without a camera is still drawn; one whose camera has been destroyed is
            // left out.
            if (cam is not null && !cam.IsAlive) continue;
            // DrawTextureCanvas puts the screen target and projection back, so the next canvas can
            // go straight to DrawTree.
            if (cam?.TargetTexture is { IsAlive: true } target) DrawTextureCanvas(canvas, cam, target);
            else DrawTree(canvas.Transform, cam, 1f);
        }
        RlGl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Draws a transform's graphic, then its children, so children cover their parent and later
    /// siblings cover earlier ones. An inactive object ends the walk for its whole branch.
    /// </summary>
    private void DrawTree(Transform t, Camera? cam, float parentAlpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        float alpha = parentAlpha;
        var group = go.GetComponent<CanvasGroup>();
        // Groups multiply down the tree: 0.5 inside 0.5 gives 0.25, while a group that ignores its
        // parents starts again from its own 0.5.
        if (group is not null) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0.001f) return;
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.IsActiveAndEnabled)
        {
            var color = g.Color with { A = g.Color.A * alpha };
            var sel = go.GetComponentInParent<Selectable>();
            // Only the selectable's target graphic takes the state tint; other graphics below it,
            // such as a button's label, keep their colour.
            if (sel is not null && sel.TargetGraphic == g) color *= sel.StateTint;
            if (color.A > 0.001f)
            {
                // A graphic of another kind draws nothing itself, but its children are still
                // visited.
                switch (g)
                {
                    case Image image: DrawImage(image, cam, color); break;
                    case RawImage raw: DrawRaw(raw, cam, color); break;
                    case Text text: DrawText(text, cam, color); break;
                }
            }
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), cam, alpha);
    }

    /// <summary>
    /// Goes through world space so that the scale, rotation and mirroring of the transform reach
    /// each corner.
    /// </summary>
    private static Vector2 ToScreen(Transform t, Vector2 local, Camera? cam)
    {
        var world = t.TransformPoint(new Vector3(local, 0f));
        return RectTransformUtility.WorldToScreenPoint(cam, world);
    }

    /// <summary>
    /// Draws the image's outline as a fan around its first point, which needs a polygon the fan can
    /// cover, such as a convex one. Fewer than three points draw nothing.
    /// </summary>
    private void DrawImage(Image image, Camera? cam, Color color)
    {
        // Room for 12 points, the most BuildPolygon can return here.
        Span<Vector2> pos = stackalloc Vector2[12];
        Span<Vector2> uv = stackalloc Vector2[12];
        int n = image.BuildPolygon(pos, uv);
        if (n < 3) return;
        var t = image.Transform;
        for (int i = 0; i < n; i++) pos[i] = ToScreen(t, pos[i], cam);
        // Quads only: a change of draw mode starts raylib's next draw with its white texture, so the fan's triangles
        // go as quads whose last corner repeats.
        RlGl.SetTexture(_gpu.TextureId(image.Sprite?.Texture));
        byte r = ToByte(color.R), gg = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        // A polygon of n points makes n - 2 triangles of four vertices each: 8 for a rectangle, 40
        // for 12 points. The room is made before Begin so the batch isn't flushed halfway through
        // the shape.
        RlGl.CheckRenderBatchLimit(4 * (n - 2));
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        RlGl.Color4ub(r, gg, b, a);
        // Four points give the quads 0,2,1,1 and 0,3,2,2; the repeated corner leaves the second
        // half of each quad without area.
        for (int i = 1; i + 1 < n; i++)
        {
            UiVertex(pos[0], uv[0]);
            UiVertex(pos[i + 1], uv[i + 1]);
            UiVertex(pos[i], uv[i]);
            UiVertex(pos[i], uv[i]);
        }
        RlGl.End();
        RlGl.SetTexture(0);
    }

    /// <summary>
    /// The texture coordinate has to come first, because Vertex2f stores the vertex with the
    /// coordinate and colour current at that moment.
    /// </summary>
    private static void UiVertex(Vector2 p, Vector2 uv)
    {
        RlGl.TexCoord2f(uv.X, uv.Y);
        RlGl.Vertex2f(p.X, p.Y);
    }

    private void DrawRaw(RawImage raw, Camera? cam, Color color)
    {
        var r = raw.RectTransform.Rect;
        var t = raw.Transform;
        var uv = raw.UvRect;
        // Each corner is transformed by itself, so a turned or mirrored rectangle keeps its shape:
        // p0 is bottom left, p1 top left, p2 top right and p3 bottom right in local space.
        var p0 = ToScreen(t, r.Min, cam);
        var p1 = ToScreen(t, new Vector2(r.XMin, r.YMax), cam);
        var p2 = ToScreen(t, r.Max, cam);
        var p3 = ToScreen(t, new Vector2(r.XMax, r.YMin), cam);
        RlGl.SetTexture(_gpu.TextureId(raw.Texture));
        RlGl.CheckRenderBatchLimit(4);
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        RlGl.Color4ub(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        UiVertex(p0, new Vector2(uv.XMin, uv.YMin));
        UiVertex(p3, new Vector2(uv.XMax, uv.YMin));
        UiVertex(p2, new Vector2(uv.XMax, uv.YMax));
        UiVertex(p1, new Vector2(uv.XMin, uv.YMax));
        RlGl.End();
        RlGl.SetTexture(0);
    }

    private TrueTypeText? _faces;
    /// <summary>
    /// Scratch for the label being drawn, cleared and refilled by each DrawText call to avoid a new
    /// list per label.
    /// </summary>
    private readonly List<TextLine> _lines = [];

    /// <summary>The TrueType faces, loaded with the first text drawn.</summary>
    internal TrueTypeText Faces => _faces ??= new TrueTypeText();

    /// <summary>One line of a label: its width and its largest size, in pixels.</summary>
    private struct TextLine
    {
        public float Width;
        public float Size;
    }

    /// <summary>
    /// Line height as a multiple of the line's largest size: 20 pixels take 23.4 at a line spacing
    /// of 1.
    /// </summary>
    private const float LineGap = 1.17f;
    /// <summary>
    /// Sideways shift per pixel of height: an italic quad 20 pixels high has its top edge moved 4
    /// pixels right.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    /// <summary>
    /// Draws a label's runs at the pixel size its canvas gives it: each run in its colour, size and weight, inline
    /// sprites at the run's size, lines broken at newlines and placed by the alignment; runs of one line share a
    /// baseline.
    /// </summary>
    private void DrawText(Text text, Camera? cam, Color tint)
    {
        var runs = text.Runs;
        if (runs.Count == 0) return;
        var rect = text.RectTransform.Rect;
        var t = text.Transform;
        var min = ToScreen(t, rect.Min, cam);
        var max = ToScreen(t, rect.Max, cam);
        // Pixels per layout unit, from the rectangle's height on screen: 50 units covering 100
        // pixels give 2, so a run of size 16 is drawn at 32. A rectangle without height falls back
        // to 1.
        float pxPerUnit = rect.Height > 0 ? MathF.Abs(max.Y - min.Y) / rect.Height : 1f;
        var faces = Faces;
        bool boldLabel = (text.FontStyle & FontStyle.Bold) != 0, italicLabel = (text.FontStyle & FontStyle.Italic) != 0;

        // Measure every line first, then place them by the alignment.
        _lines.Clear();
        var line = new TextLine();
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            float size = run.Size * pxPerUnit;
            if (run.SpriteName is not null)
            {
                line.Size = MathF.Max(line.Size, size);
                line.Width += SpriteWidth(run.SpriteName, size);
                continue;
            }
            var atlas = faces.Atlas(size, boldLabel || (run.Style & FontStyle.Bold) != 0);
            // The atlas may be rasterised at another size than the one asked for, so its metrics
            // are scaled: 24 wanted from 32 gives 0.75.
            float scale = size / atlas.Pixels;
            var s = run.Span;
            for (int c = 0; c < s.Length; c++)
            {
                if (s[c] == '\n')
                {
                    // An empty line has met no character yet, so it takes the size of the run
                    // holding its newline and keeps its height.
                    if (line.Size == 0f) line.Size = size;
                    _lines.Add(line);
                    line = default;
                    continue;
                }
                line.Size = MathF.Max(line.Size, size);
                line.Width += atlas.Advance[atlas.Glyph(s[c])] * scale;
            }
        }
        // The last line has no newline to close it. Adding it even when empty also guarantees that
        // _lines[0] exists below.
        _lines.Add(line);

        float spacing = text.LineSpacing > 0f ? text.LineSpacing : 1f;
        float total = 0f;
        for (int i = 0; i < _lines.Count; i++) total += _lines[i].Size * LineGap * spacing;
        int align = (int)text.Alignment;
        // A mirrored label swaps its corners, so the edges are sorted again.
        float left = MathF.Min(min.X, max.X), right = MathF.Max(min.X, max.X);
        float bottom = MathF.Min(min.Y, max.Y), top = MathF.Max(min.Y, max.Y);
        // The alignment's row is its value divided by 3: top, middle, bottom. With top 100, bottom
        // 0 and total 40, the first line starts at 100, 70 or 40.
        float lineTop = (align / 3) switch { 0 => top, 1 => (top + bottom + total) * 0.5f, _ => bottom + total };

        int li = 0;
        float x = LineStart(_lines[0], align, left, right);
        // Centres a box as high as the line's size in the line's slot, then steps down from its
        // top by the ascent. At size 20 and spacing 1 the box lies 1.7 to 21.7 pixels below
        // lineTop.
        float baseline = lineTop - _lines[0].Size * LineGap * spacing * 0.5f - _lines[0].Size * (TrueTypeText.AscentRatio - 0.5f);
        // The fade added by groups and state tint, with the label's own alpha divided out: a label
        // at 0.5 in a group at 0.5 arrives as 0.25 and gives 0.5. The floor avoids dividing by
        // zero.
        float alphaScale = tint.A / Math.Max(text.Color.A, 1e-4f);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            float size = run.Size * pxPerUnit;
            var c = run.Color with { A = run.Color.A * alphaScale };
            if (run.SpriteName is not null)
            {
                float bottomY = baseline - size * (1f - TrueTypeText.AscentRatio);
                if (TextSprites.TryGet(run.SpriteName, out var sprite))
                {
                    float sw = SpriteWidth(run.SpriteName, size);
                    // A sprite keeps its own colours and takes only the label's fade.
                    var white = Color.White with { A = tint.A };
                    // Inline sprites come from the text's own pages, so a label stays in one batch.
                    if (faces.SpriteSlot(sprite!, out uint tex, out float u0, out float v0, out float u1, out float v1))
                        DrawQuad(tex, MathF.Round(x), MathF.Round(bottomY), sw, size, u0, v0, u1, v1, white);
                    else DrawSprite(sprite!, MathF.Round(x), MathF.Round(bottomY), sw, size, white);
                    x += sw;
                    continue;
                }
                // A sprite nobody registered shows as a box in the run's colour.
                FillRect(x + size * 0.1f, bottomY + size * 0.1f, size * 0.8f, size * 0.8f, c);
                // The same advance SpriteWidth gave for an unknown name while measuring, so
                // alignment still holds.
                x += size;
                continue;
            }
            bool bold = boldLabel || (run.Style & FontStyle.Bold) != 0;
            bool italic = italicLabel || (run.Style & FontStyle.Italic) != 0;
            var atlas = faces.Atlas(size, bold);
            // The run is a slice of the label's string: walk the slice in place.
            var s = run.Source;
            int from = run.Start, end = run.Start + run.Length;
            // Runs one step past the last character so that the final piece is drawn too: "ab\ncd"
            // draws [0, 2) at the newline and [3, 5) at the end.
            for (int k = from; k <= end; k++)
            {
                if (k < end && s[k] != '\n') continue;
                if (k > from) x = DrawGlyphs(atlas, s, from, k, x, baseline + size * TrueTypeText.AscentRatio, size, italic, c);
                if (k < end)
                {
                    // Steps down by the finished line's height, so it must come before li moves
                    // on.
                    lineTop -= _lines[li].Size * LineGap * spacing;
                    li = Math.Min(li + 1, _lines.Count - 1);
                    x = LineStart(_lines[li], align, left, right);
                    baseline = lineTop - _lines[li].Size * LineGap * spacing * 0.5f - _lines[li].Size * (TrueTypeText.AscentRatio - 0.5f);
                }
                from = k + 1;
            }
        }
    }

    /// <summary>
    /// The alignment's column is its value modulo 3: left, centre, right. Centring rounds to a
    /// whole pixel.
    /// </summary>
    private static float LineStart(TextLine line, int align, float left, float right)
        => (align % 3) switch { 0 => left, 1 => MathF.Round((left + right - line.Width) * 0.5f), _ => right - line.Width };

    /// <summary>
    /// Scales the sprite to the text size and keeps its proportions: 64 by 32 at size 20 is 40
    /// wide. An unknown or flat sprite counts as a square.
    /// </summary>
    private static float SpriteWidth(string name, float size)
        => TextSprites.TryGet(name, out var sprite) && sprite!.Rect.Height > 0 ? size * sprite.Rect.Width / sprite.Rect.Height : size;

    /// <summary>Draws characters [from, to) of <paramref name="s"/>; <paramref name="top"/> is the face's top for this size.</summary>
    private static float DrawGlyphs(GlyphAtlas atlas, string s, int from, int to, float x, float top, float size, bool italic, Color c)
    {
        float scale = size / atlas.Pixels;
        float tw = atlas.TextureWidth, th = atlas.TextureHeight, pad = atlas.Padding;
        RlGl.SetTexture(atlas.TextureId);
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        float slant = italic ? size * ItalicSlant : 0f;
        // One begin for the whole run: the batch is made room for once, then every glyph is four vertices.
        RlGl.CheckRenderBatchLimit(4 * (to - from));
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        RlGl.Color4ub(r, g, b, a);
        for (int k = from; k < to; k++)
        {
            char ch = s[k];
            int gi = atlas.Glyph(ch);
            var rec = atlas.Recs[gi];
            if (ch != ' ' && rec.Width > 0)
            {
                // Whole pixels keep the texels on the pixels.
                float gx = MathF.Round(x + (atlas.OffsetX[gi] - pad) * scale);
                // OffsetY counts down from the face's top while the screen's y grows up, so it is
                // subtracted. The quad is widened by the padding on each side, matching the
                // texture coordinates below.
                float gTop = MathF.Round(top - (atlas.OffsetY[gi] - pad) * scale);
                float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
                // Atlas rows run top-down, so v grows downwards across the glyph.
                float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                // Proportional to the quad's own height, so tall and short glyphs slant at the
                // same angle; only the top corners move.
                float lean = slant * gh / Math.Max(size, 1f);
                RlGl.TexCoord2f(u0, v0); RlGl.Vertex2f(gx + lean, gTop);
                RlGl.TexCoord2f(u0, v1); RlGl.Vertex2f(gx, gTop - gh);
                RlGl.TexCoord2f(u1, v1); RlGl.Vertex2f(gx + gw, gTop - gh);
                RlGl.TexCoord2f(u1, v0); RlGl.Vertex2f(gx + gw + lean, gTop);
            }
            // The pen stays unrounded, so rounding errors don't add up along the run and its width
            // agrees with the measured one.
            x += atlas.Advance[gi] * scale;
        }
        RlGl.End();
        RlGl.SetTexture(0);
        return x;
    }

    /// <summary>A quad from a texture whose rows run top-down (v0 at the top edge).</summary>
    private static void DrawQuad(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color c)
    {
        RlGl.SetTexture(texture);
        RlGl.CheckRenderBatchLimit(4);
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        RlGl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        RlGl.TexCoord2f(u0, v0); RlGl.Vertex2f(x, y + h);
        RlGl.TexCoord2f(u0, v1); RlGl.Vertex2f(x, y);
        RlGl.TexCoord2f(u1, v1); RlGl.Vertex2f(x + w, y);
        RlGl.TexCoord2f(u1, v0); RlGl.Vertex2f(x + w, y + h);
        RlGl.End();
    }

    /// <summary>
    /// The fallback for an inline sprite with no slot in the text's pages: it draws from the
    /// sprite's own texture, where v grows upwards, unlike in DrawQuad.
    /// </summary>
    private void DrawSprite(Sprite sprite, float x, float y, float w, float h, Color c)
    {
        var uv = sprite.UvRect;
        RlGl.SetTexture(_gpu.TextureId(sprite.Texture));
        RlGl.CheckRenderBatchLimit(4);
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        RlGl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        UiVertex(new Vector2(x, y), new Vector2(uv.XMin, uv.YMin));
        UiVertex(new Vector2(x + w, y), new Vector2(uv.XMax, uv.YMin));
        UiVertex(new Vector2(x + w, y + h), new Vector2(uv.XMax, uv.YMax));
        UiVertex(new Vector2(x, y + h), new Vector2(uv.XMin, uv.YMax));
        RlGl.End();
        RlGl.SetTexture(0);
    }

    private static void FillRect(float x, float y, float w, float h, Color c)
    {
        // raylib's default texture is plain white, so the vertex colour comes out unchanged and no
        // texture coordinates are needed.
        RlGl.SetTexture(RlGl.GetTextureIdDefault());
        RlGl.CheckRenderBatchLimit(4);
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        RlGl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        RlGl.Vertex2f(x, y); RlGl.Vertex2f(x + w, y); RlGl.Vertex2f(x + w, y + h); RlGl.Vertex2f(x, y + h);
        RlGl.End();
        RlGl.SetTexture(0);
    }
}

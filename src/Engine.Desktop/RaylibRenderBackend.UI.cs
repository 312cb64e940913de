using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlGl = Raylib_cs.Rlgl;

namespace GearHawks.Engine.Desktop;

public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>Draws the screen-space canvases over the cameras' images, in pixels from the bottom-left.</summary>
    private void DrawCanvases()
    {
        Canvas.SortedRoots(_canvases);
        if (_canvases.Count == 0) return;
        BindTarget(null);
        int w = ScreenWidth, h = ScreenHeight;
        RlGl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1)));
        RlGl.SetMatrixModelView(Matrix4x4.Identity);
        RlGl.DisableDepthTest();
        RlGl.EnableColorBlend();
        RlGl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var cam = canvas.EventCamera;
            if (cam is not null && !cam.IsAlive) continue;
            if (cam?.TargetTexture is { IsAlive: true } target) DrawTextureCanvas(canvas, cam, target);
            else DrawTree(canvas.Transform, cam, 1f);
        }
        RlGl.DrawRenderBatchActive();
    }

    private void DrawTree(Transform t, Camera? cam, float parentAlpha)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        float alpha = parentAlpha;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0.001f) return;
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.IsActiveAndEnabled)
        {
            var color = g.Color with { A = g.Color.A * alpha };
            var sel = go.GetComponentInParent<Selectable>();
            if (sel is not null && sel.TargetGraphic == g) color *= sel.StateTint;
            if (color.A > 0.001f)
            {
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

    private static Vector2 ToScreen(Transform t, Vector2 local, Camera? cam)
    {
        var world = t.TransformPoint(new Vector3(local, 0f));
        return RectTransformUtility.WorldToScreenPoint(cam, world);
    }

    private void DrawImage(Image image, Camera? cam, Color color)
    {
        Span<Vector2> pos = stackalloc Vector2[12];
        Span<Vector2> uv = stackalloc Vector2[12];
        int n = image.BuildPolygon(pos, uv);
        if (n < 3) return;
        var t = image.Transform;
        for (int i = 0; i < n; i++) pos[i] = ToScreen(t, pos[i], cam);
        RlGl.SetTexture(_gpu.TextureId(image.Sprite?.Texture));
        byte r = ToByte(color.R), gg = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (int i = 1; i + 1 < n; i++)
        {
            RlGl.CheckRenderBatchLimit(3);
            RlGl.Begin(Raylib_cs.DrawMode.Triangles);
            RlGl.Color4ub(r, gg, b, a);
            UiVertex(pos[0], uv[0]);
            UiVertex(pos[i + 1], uv[i + 1]);
            UiVertex(pos[i], uv[i]);
            RlGl.End();
        }
        RlGl.SetTexture(0);
    }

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

    private void DrawText(Text text, Camera? cam, Color tint)
    {
        var runs = text.Runs;
        if (runs.Count == 0) return;
        var rect = text.RectTransform.Rect;
        var t = text.Transform;
        var min = ToScreen(t, rect.Min, cam);
        var max = ToScreen(t, rect.Max, cam);
        float pxPerUnit = rect.Height > 0 ? MathF.Abs(max.Y - min.Y) / rect.Height : 1f;
        var font = Font;
        float spacingRatio = 0.1f;

        // One line per run of text between newlines; measure first, then place by the alignment.
        float totalWidth = 0f, lineHeight = 0f;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            float size = run.Size * pxPerUnit;
            lineHeight = MathF.Max(lineHeight, size);
            totalWidth += run.SpriteName is not null ? size : Measure(font, run.Text, size, spacingRatio);
        }
        int align = (int)text.Alignment;
        float left = MathF.Min(min.X, max.X), right = MathF.Max(min.X, max.X);
        float bottom = MathF.Min(min.Y, max.Y), top = MathF.Max(min.Y, max.Y);
        float x = (align % 3) switch { 0 => left, 1 => (left + right - totalWidth) * 0.5f, _ => right - totalWidth };
        float lineTop = (align / 3) switch { 0 => top, 1 => (top + bottom + lineHeight) * 0.5f, _ => bottom + lineHeight };
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            float size = run.Size * pxPerUnit;
            var c = run.Color with { A = run.Color.A * tint.A / Math.Max(text.Color.A, 1e-4f) };
            if (run.SpriteName is not null)
            {
                if (TextSprites.TryGet(run.SpriteName, out var sprite))
                {
                    float sw = sprite!.Rect.Height > 0 ? size * sprite.Rect.Width / sprite.Rect.Height : size;
                    DrawSprite(sprite, x, lineTop - size, sw, size, Color.White with { A = tint.A });
                    x += sw;
                    continue;
                }
                // A sprite nobody registered shows as a box in the run's colour.
                FillRect(x + size * 0.1f, lineTop - size * 0.9f, size * 0.8f, size * 0.8f, c);
                x += size;
                continue;
            }
            x = DrawRun(font, run.Text, x, lineTop, size, spacingRatio, c);
        }
    }

    private static float Measure(Raylib_cs.Font font, string s, float size, float spacingRatio)
    {
        float scale = size / font.BaseSize, w = 0f;
        foreach (var ch in s)
        {
            int gi = Rl.GetGlyphIndex(font, ch);
            var glyph = font.Glyphs[gi];
            w += (glyph.AdvanceX == 0 ? font.Recs[gi].Width : glyph.AdvanceX) * scale + size * spacingRatio;
        }
        return w;
    }

    private static float DrawRun(Raylib_cs.Font font, string s, float x, float top, float size, float spacingRatio, Color c)
    {
        float scale = size / font.BaseSize;
        float tw = font.Texture.Width, th = font.Texture.Height;
        RlGl.SetTexture(font.Texture.Id);
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        foreach (var ch in s)
        {
            int gi = Rl.GetGlyphIndex(font, ch);
            var glyph = font.Glyphs[gi];
            var rec = font.Recs[gi];
            if (ch != ' ')
            {
                float pad = font.GlyphPadding;
                // Whole pixels keep small text crisp.
                float gx = MathF.Round(x + (glyph.OffsetX - pad) * scale);
                float gTop = MathF.Round(top - (glyph.OffsetY - pad) * scale);
                float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
                // Font atlas rows run top-down, so v grows downwards across the glyph.
                float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                RlGl.CheckRenderBatchLimit(4);
                RlGl.Begin(Raylib_cs.DrawMode.Quads);
                RlGl.Color4ub(r, g, b, a);
                RlGl.TexCoord2f(u0, v0); RlGl.Vertex2f(gx, gTop);
                RlGl.TexCoord2f(u0, v1); RlGl.Vertex2f(gx, gTop - gh);
                RlGl.TexCoord2f(u1, v1); RlGl.Vertex2f(gx + gw, gTop - gh);
                RlGl.TexCoord2f(u1, v0); RlGl.Vertex2f(gx + gw, gTop);
                RlGl.End();
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + size * spacingRatio;
        }
        RlGl.SetTexture(0);
        return x;
    }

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
        RlGl.SetTexture(RlGl.GetTextureIdDefault());
        RlGl.CheckRenderBatchLimit(4);
        RlGl.Begin(Raylib_cs.DrawMode.Quads);
        RlGl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        RlGl.Vertex2f(x, y); RlGl.Vertex2f(x + w, y); RlGl.Vertex2f(x + w, y + h); RlGl.Vertex2f(x, y + h);
        RlGl.End();
        RlGl.SetTexture(0);
    }
}

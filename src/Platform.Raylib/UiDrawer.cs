using System.Numerics;

namespace Platform.Raylib;

/// <summary>
/// Draws UI canvases: overlay canvases over every camera in ascending sorting order, screen-space-camera canvases
/// inside their camera's pass, sorted with the world renderers by the depth of their plane. Within a canvas,
/// graphics draw in hierarchy order; text is drawn from glyphs rasterised at the size it covers on screen.
/// </summary>
internal sealed class UiDrawer : IDrawSource
{
    private readonly Engine _engine;
    private readonly RaylibFonts? _fonts;
    private readonly UIMeshBuilder _builder = new();
    private readonly List<Canvas> _roots = new();
    private readonly Stack<Transform> _walk = new();
    private readonly Dictionary<Canvas, CanvasItem> _items = new();

    public UiDrawer(Engine engine, RaylibFonts? fonts)
    {
        _engine = engine;
        _fonts = fonts;
    }

    private sealed class CanvasItem : ICustomDraw
    {
        public required UiDrawer Owner;
        public required Canvas Canvas;
        public float PixelsPerUnit;
        public void Draw(GlRenderer renderer, in Matrix4x4 viewProjection) => Owner.DrawCanvas(renderer, Canvas, viewProjection, PixelsPerUnit, false);
    }

    private void CollectRoots()
    {
        _roots.Clear();
        foreach (var c in UIRuntime.Of(_engine).Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _roots.Add(c);
    }

    public void AddWorldItems(GlRenderer renderer, Camera camera, in Matrix4x4 view, List<DrawItem> items)
    {
        CollectRoots();
        foreach (var canvas in _roots)
        {
            if (canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay) continue;
            if (canvas.EffectiveRenderMode == RenderMode.ScreenSpaceCamera && canvas.RenderCamera != camera) continue;
            if (!camera.IsLayerVisible(canvas.GameObject.Layer)) continue;
            if (!_items.TryGetValue(canvas, out var item)) _items[canvas] = item = new CanvasItem { Owner = this, Canvas = canvas };
            float height = camera.PixelHeight;
            item.PixelsPerUnit = camera.OrthographicSize > 0 ? height / (2f * camera.OrthographicSize) : 1f;
            var z = Vector3.Transform(canvas.Transform.Position, view).Z;
            items.Add(new DrawItem(null, item, z, 3000, canvas.SortingOrder, int.MaxValue));
        }
    }

    public void DrawOverlays(GlRenderer renderer, Vector2Int screen)
    {
        CollectRoots();
        var overlays = _roots.Where(c => c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay).OrderBy(c => c.SortingOrder).ToArray();
        if (overlays.Length == 0) return;
        // Overlay world space is screen pixels, origin bottom-left.
        var vp = Matrix4x4.CreateTranslation(-screen.X / 2f, -screen.Y / 2f, 0f) * Matrix4x4.CreateScale(2f / screen.X, 2f / screen.Y, -1f / 10000f);
        foreach (var canvas in overlays) DrawCanvas(renderer, canvas, vp, 1f, true);
        if (_items.Count > 64) _items.Clear();
    }

    private void DrawCanvas(GlRenderer renderer, Canvas canvas, in Matrix4x4 vp, float pixelsPerWorldUnit, bool overlay)
    {
        var batch = renderer.Batch;
        _walk.Clear();
        _walk.Push(canvas.Transform);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
                if (g is Text text) DrawText(renderer, text, vp, pixelsPerWorldUnit, overlay);
                else DrawGraphic(renderer, g, vp);
            }
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i].GameObject.ActiveSelf) _walk.Push(children[i]);
        }
        batch.Flush();
    }

    private void DrawGraphic(GlRenderer renderer, Graphic g, in Matrix4x4 vp)
    {
        var color = g.EffectiveColor;
        if (color.A <= 0f) return;
        var mesh = g.BuildMesh(_builder);
        if (mesh.IsEmpty) return;
        var batch = renderer.Batch;
        var program = g.Material != null ? renderer.Program(g.Material.Shader) : renderer.SpriteProgram;
        if (program.Name != Shader.Sprite) program = renderer.SpriteProgram;
        var tint = g.Material?.HasColor("_Color") == true ? g.Material.GetColor("_Color") : Color.White;
        batch.Begin(program, renderer.TextureId(g.MainTexture), vp, tint);
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            batch.Reserve(3);
            for (int k = 0; k < 3; k++)
            {
                int v = idx[i + k];
                batch.Vertex(pos[v], v < uv.Length ? uv[v] : Vector2.Zero, GlResources.Pack(v < col.Length ? col[v] : color));
            }
        }
    }

    private void DrawText(GlRenderer renderer, Text text, in Matrix4x4 vp, float pixelsPerWorldUnit, bool overlay)
    {
        if (_fonts is null || string.IsNullOrEmpty(text.Value)) return;
        var color = text.EffectiveColor;
        if (color.A <= 0f) return;
        var layout = text.Layout;
        if (layout.Glyphs.Count == 0) return;
        var m = text.Transform.LocalToWorldMatrix;
        // Pixels per layout unit on screen: the text's world scale times the camera's pixels per world unit.
        float scale = new Vector2(m.M21, m.M22).Length() * pixelsPerWorldUnit;
        if (scale <= 0f) return;
        int pixelSize = Math.Max(1, (int)MathF.Round(layout.FontSize * scale));
        float drawScale = pixelSize / (float)layout.FontSize; // pixels per layout unit at the rasterised size
        var file = _fonts.Resolve(text.FontKey);
        if (file is null) return;

        // Rasterise first so each atlas page is uploaded once.
        foreach (var gl in layout.Glyphs) _fonts.TryGetGlyph(_fonts.FileFor(file, gl.Char)!, pixelSize, gl.Char, out _, out _, out _);

        var batch = renderer.Batch;
        uint packed = GlResources.Pack(color);
        bool axisAligned = overlay && MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;
        foreach (var gl in layout.Glyphs)
        {
            var f = _fonts.FileFor(file, gl.Char)!;
            if (!_fonts.TryGetGlyph(f, pixelSize, gl.Char, out var glyph, out var page, out int ascent) || page is null) continue;
            var (min, max) = RaylibFonts.GlyphQuad(gl.Position, glyph, ascent, drawScale);
            Vector3 a = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
            Vector3 c = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
            Vector3 b, d;
            if (axisAligned)
            {
                // Overlay world units are pixels: snap the glyph to the pixel grid so it stays crisp.
                var snap = new Vector3(MathF.Round(a.X) - a.X, MathF.Round(c.Y) - c.Y, 0);
                a += snap; c += snap;
                b = new Vector3(a.X, c.Y, a.Z);
                d = new Vector3(c.X, a.Y, a.Z);
            }
            else
            {
                b = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
                d = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
            }
            float inv = 1f / page.Width;
            float u0 = glyph.X * inv, u1 = (glyph.X + glyph.Width) * inv;
            float v0 = glyph.Y * inv, v1 = (glyph.Y + glyph.Height) * inv;
            batch.Begin(renderer.TextProgram, renderer.TextureId(page), vp, Color.White);
            batch.Quad(a, b, c, d, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), packed);
        }
    }
}

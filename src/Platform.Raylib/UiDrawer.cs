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
    private readonly Dictionary<Canvas, CanvasItem> _items = new();
    private readonly List<CanvasItem> _overlays = new();
    private readonly List<StillItem> _overlayStill = new();
    private IReadOnlyList<Canvas> _canvases = Array.Empty<Canvas>();
    private int _collectedFrame = -1, _preparedFrame = -1;

    public UiDrawer(Engine engine, RaylibFonts? fonts)
    {
        _engine = engine;
        _fonts = fonts;
    }

    /// <summary>One canvas as one entry of a draw list: its items are built (and signed) when the entry is added, and drawn from that build.</summary>
    private sealed class CanvasItem : ICustomDraw
    {
        public required UiDrawer Owner;
        public required Canvas Canvas;
        public readonly CanvasRenderList List = new();
        public IReadOnlyList<UIDrawItem> Items = Array.Empty<UIDrawItem>();
        public float PixelsPerUnit;
        public bool Overlay;
        public int LastFrame;
        public void Draw(GlRenderer renderer, in Matrix4x4 viewProjection) => Owner.DrawCanvas(renderer, Items, viewProjection, PixelsPerUnit, Overlay);

        /// <summary>Builds the canvas's draw items for this pass and returns what the still-layer cache knows of them.</summary>
        public StillItem Build(float pixelsPerUnit, bool overlay, int frame)
        {
            LastFrame = frame;
            PixelsPerUnit = pixelsPerUnit;
            Overlay = overlay;
            Items = List.Build(Canvas);
            return CanvasSignature.Of(Canvas, Items, pixelsPerUnit, frame);
        }
    }

    private IReadOnlyList<Canvas> Canvases()
    {
        int frame = _engine.Clock.FrameCount;
        if (frame != _collectedFrame || _canvases.Count == 0)
        {
            _canvases = CanvasRenderList.GetCanvases(_engine);
            _collectedFrame = frame;
        }
        return _canvases;
    }

    private CanvasItem ItemOf(Canvas canvas)
    {
        if (!_items.TryGetValue(canvas, out var item)) _items[canvas] = item = new CanvasItem { Owner = this, Canvas = canvas };
        return item;
    }

    public void AddWorldItems(GlRenderer renderer, Camera camera)
    {
        int frame = _engine.Clock.FrameCount;
        foreach (var canvas in Canvases())
        {
            var mode = canvas.EffectiveRenderMode;
            // Camera canvases draw in their own camera; world-space canvases in every camera that sees their layer.
            if (mode == RenderMode.ScreenSpaceOverlay || (mode == RenderMode.ScreenSpaceCamera && canvas.RenderCamera != camera)) continue;
            if (!camera.IsLayerVisible(canvas.GameObject.Layer)) continue;
            var item = ItemOf(canvas);
            var still = item.Build(camera.OrthographicSize > 0 ? camera.PixelHeight / (2f * camera.OrthographicSize) : 1f, false, frame);
            // A canvas that draws nothing is no entry (the software renderer adds no items for it either).
            if (item.Items.Count == 0) continue;
            renderer.AddWorldItem(item, canvas.Transform.Position.Z, WorldRenderList.DefaultQueue, canvas.SortingOrder, still);
        }
    }

    /// <summary>
    /// Builds this frame's overlay canvases before any camera draws, dropping those under the last one that covers
    /// the screen opaquely (<see cref="ScreenCover"/>); true when one does, so the renderer skips its screen cameras.
    /// </summary>
    public bool PrepareOverlays(GlRenderer renderer, Vector2Int screen)
    {
        int frame = _engine.Clock.FrameCount;
        _overlays.Clear();
        _overlayStill.Clear();
        foreach (var canvas in Canvases())
        {
            if (canvas.EffectiveRenderMode != RenderMode.ScreenSpaceOverlay) continue;
            var item = ItemOf(canvas);
            var still = item.Build(1f, true, frame);
            if (item.Items.Count == 0) continue;
            _overlayStill.Add(still);
            _overlays.Add(item);
        }
        int cover = ScreenCover.LastCovering(_overlays, static o => o.Items, screen.X, screen.Y);
        if (cover > 0)
        {
            _overlays.RemoveRange(0, cover);
            _overlayStill.RemoveRange(0, cover);
        }
        _preparedFrame = frame;
        // Planned now, before any camera draws, so the frame's damage knows what the overlays change.
        renderer.PlanOverlayItems(_overlays, _overlayStill, OverlayViewProjection(screen), screen, this);
        return cover >= 0;
    }

    /// <summary>Overlay world space is screen pixels, origin bottom-left.</summary>
    private static Matrix4x4 OverlayViewProjection(Vector2Int screen) =>
        Matrix4x4.CreateTranslation(-screen.X / 2f, -screen.Y / 2f, 0f) * Matrix4x4.CreateScale(2f / screen.X, 2f / screen.Y, -1f / 10000f);

    public void DrawOverlays(GlRenderer renderer, Vector2Int screen)
    {
        int frame = _engine.Clock.FrameCount;
        if (_preparedFrame != frame) PrepareOverlays(renderer, screen);
        _preparedFrame = -1;
        renderer.DrawOverlayItems(_overlays, _overlayStill, OverlayViewProjection(screen), screen, this);
        _overlays.Clear();
        _overlayStill.Clear();
        if (_items.Count > 64) Prune(frame);
    }

    /// <summary>Forgets the canvases not drawn in the last second (destroyed or hidden), keeping the lists of the others.</summary>
    private void Prune(int frame)
    {
        List<Canvas>? gone = null;
        foreach (var (canvas, item) in _items)
            if (canvas.IsDestroyed || frame - item.LastFrame > 60) (gone ??= new()).Add(canvas);
        if (gone != null) foreach (var c in gone) _items.Remove(c);
    }

    private void DrawCanvas(GlRenderer renderer, IReadOnlyList<UIDrawItem> items, in Matrix4x4 vp, float pixelsPerWorldUnit, bool overlay)
    {
        foreach (var item in items)
        {
            if (item.Text != null) DrawText(renderer, item, vp, pixelsPerWorldUnit, overlay);
            else DrawGraphic(renderer, item, vp);
        }
        renderer.Batch.Flush();
    }

    private static void DrawGraphic(GlRenderer renderer, in UIDrawItem item, in Matrix4x4 vp)
    {
        var mesh = item.Mesh;
        if (mesh.IsEmpty) return;
        var batch = renderer.Batch;
        var program = item.Material != null ? renderer.Program(item.Material.Shader) : renderer.SpriteProgram;
        if (program.Name != Shader.Sprite) program = renderer.SpriteProgram;
        var tint = item.Material?.HasColor("_Color") == true ? item.Material.GetColor("_Color") : Color.White;
        batch.Begin(program, renderer.TextureId(item.Texture), vp, tint);
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        uint fallback = GlResources.Pack(item.Color);
        int n = pos.Length, count = idx.Length - idx.Length % 3;
        if (n <= StreamBatch.VertexCapacity)
        {
            batch.Reserve(n, count);
            int first = 0;
            for (int v = 0; v < n; v++)
            {
                int k = batch.AddVertex(pos[v], v < uv.Length ? uv[v] : Vector2.Zero, v < col.Length ? GlResources.Pack(col[v]) : fallback);
                if (v == 0) first = k;
            }
            for (int i = 0; i < count; i++) batch.AddIndex(first + ((uint)idx[i] < (uint)n ? idx[i] : 0));
            return;
        }
        for (int i = 0; i < count; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            batch.Triangle(pos[a], pos[b], pos[c], Uv(a), Uv(b), Uv(c), Col(a), Col(b), Col(c));
        }

        Vector2 Uv(int v) => v < uv.Length ? uv[v] : Vector2.Zero;
        uint Col(int v) => v < col.Length ? GlResources.Pack(col[v]) : fallback;
    }

    private void DrawText(GlRenderer renderer, in UIDrawItem item, in Matrix4x4 vp, float pixelsPerWorldUnit, bool overlay)
    {
        if (_fonts is null || item.Graphic is not Text text) return;
        var color = item.Color;
        var layout = item.Text!;
        if (layout.Glyphs.Count == 0) return;
        var m = item.LocalToWorld;
        // Pixels per layout unit on screen: the text's world scale times the camera's pixels per world unit.
        float scale = new Vector2(m.M21, m.M22).Length() * pixelsPerWorldUnit;
        if (scale <= 0f) return;
        // Glyphs are rasterised at most at the atlas's largest size; bigger text scales those up.
        int pixelSize = Math.Clamp((int)MathF.Round(layout.FontSize * scale), 1, RaylibFonts.MaxPixelSize);
        float drawScale = pixelSize / (float)Math.Max(1, layout.FontSize); // raster pixels per layout unit
        var faces = _fonts.Resolve(text.FontKey);
        if (faces is null) return;

        // Rasterise first so each atlas page is uploaded once.
        foreach (var gl in layout.Glyphs) _fonts.TryGetGlyph(faces.For(gl.Char), pixelSize, gl.Char, out _, out _, out _);

        var batch = renderer.Batch;
        uint packed = GlResources.Pack(color);
        bool axisAligned = overlay && MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;
        foreach (var gl in layout.Glyphs)
        {
            var f = faces.For(gl.Char);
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
            }
            float inv = 1f / page.Width;
            float u0 = glyph.X * inv, u1 = (glyph.X + glyph.Width) * inv;
            float v0 = glyph.Y * inv, v1 = (glyph.Y + glyph.Height) * inv;
            if (item.HasClip && !ClipQuad(item.ClipRect, ref a, ref c, ref u0, ref v0, ref u1, ref v1)) continue;
            b = new Vector3(a.X, c.Y, a.Z);
            d = new Vector3(c.X, a.Y, a.Z);
            batch.Begin(renderer.TextProgram, renderer.TextureId(page), vp, Color.White);
            batch.Quad(a, b, c, d, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), packed);
        }
    }

    /// <summary>Cuts an axis-aligned quad (corners a = min, c = max) to a clip rect, moving its uvs along; false when nothing is left.</summary>
    internal static bool ClipQuad(Rect clip, ref Vector3 a, ref Vector3 c, ref float u0, ref float v0, ref float u1, ref float v1)
    {
        float w = c.X - a.X, h = c.Y - a.Y;
        if (w <= 0f || h <= 0f) return false;
        float x0 = MathF.Max(a.X, clip.XMin), x1 = MathF.Min(c.X, clip.XMax);
        float y0 = MathF.Max(a.Y, clip.YMin), y1 = MathF.Min(c.Y, clip.YMax);
        if (x1 <= x0 || y1 <= y0) return false;
        float du = u1 - u0, dv = v1 - v0;
        float nu0 = u0 + du * (x0 - a.X) / w, nu1 = u0 + du * (x1 - a.X) / w;
        float nv0 = v0 + dv * (y0 - a.Y) / h, nv1 = v0 + dv * (y1 - a.Y) / h;
        u0 = nu0; u1 = nu1; v0 = nv0; v1 = nv1;
        a = new Vector3(x0, y0, a.Z);
        c = new Vector3(x1, y1, c.Z);
        return true;
    }
}

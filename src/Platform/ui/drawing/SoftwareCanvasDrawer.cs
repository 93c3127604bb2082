using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Draws the engine's canvases with a <see cref="SoftwareRenderer"/>. As a draw source it adds the canvases a
/// camera shows (screen-space-camera canvases of that camera, and world-space canvases) to the camera's pass,
/// where they sort with the scene's renderers by z (all items of a canvas at the canvas's z, then by the
/// canvas's sorting order, in draw order within it). As a screen overlay it draws the overlay canvases over
/// everything, in ascending sorting order. Graphics draw their <see cref="UIMesh"/> (texture × vertex colour,
/// already clipped by the render list); text labels draw glyph quads from a <see cref="GlyphAtlas"/>,
/// rasterised at the label's size in target pixels, tinted with the label's colour, on whole pixels when the
/// canvas is not rotated, and cut to the label's clip rect.
/// </summary>
public sealed class SoftwareCanvasDrawer : ISoftwareDrawSource, IScreenOverlay
{
    private static readonly Material UiMaterial = new(Shader.Sprite);

    private sealed class Buffers
    {
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Vector2[] Uv = Array.Empty<Vector2>();
        public Color[] Colors = Array.Empty<Color>();
        public int[] Triangles = Array.Empty<int>();
    }

    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly ConditionalWeakTable<Canvas, CanvasRenderList> _lists = new();
    private readonly List<SoftwareDrawItem> _overlayItems = new();
    private readonly List<Canvas> _overlayCanvases = new();
    private readonly List<IReadOnlyList<UIDrawItem>> _overlayLists = new();
    private int _overlayFrom, _preparedFrame = -1;
    private readonly List<Buffers> _buffers = new();
    private readonly List<UIMeshBuilder> _pageQuads = new();
    private readonly List<Texture2D?> _pageTextures = new();
    private readonly UIMeshBuilder _clipped = new();
    private int _usedBuffers;
    private bool _warnedNoFonts;

    public SoftwareCanvasDrawer(Engine engine, GlyphAtlas? atlas = null)
    {
        _engine = engine;
        Atlas = atlas ?? new GlyphAtlas();
    }

    /// <summary>Where glyphs are rasterised.</summary>
    public GlyphAtlas Atlas { get; }

    /// <summary>The fonts text is drawn with; when null, the engine's <see cref="IFontMetrics"/> service if it is TrueType fonts.</summary>
    public TrueTypeFontMetrics? Fonts { get; set; }

    public int OverlayOrder { get; set; }

    /// <summary>Registers as a draw source and a screen overlay of a renderer (once).</summary>
    public void Attach(SoftwareRenderer renderer)
    {
        if (!renderer.DrawSources.Contains(this)) renderer.DrawSources.Add(this);
        if (!renderer.ScreenOverlays.Contains(this)) renderer.ScreenOverlays.Add(this);
    }

    public void Detach(SoftwareRenderer renderer)
    {
        renderer.DrawSources.Remove(this);
        renderer.ScreenOverlays.Remove(this);
    }

    private TrueTypeFontMetrics? CurrentFonts => Fonts ?? _engine.Services.Get<IFontMetrics>() as TrueTypeFontMetrics;

    public void CollectDrawItems(Camera camera, List<SoftwareDrawItem> items)
    {
        _usedBuffers = 0;
        CanvasRenderList.GetCanvases(_engine, _canvases);
        if (_canvases.Count == 0) return;
        var size = camera.TargetTexture is { } t ? new Vector2Int(t.Width, t.Height) : _engine.Host.ScreenSize;
        if (size.X <= 0 || size.Y <= 0 || camera.OrthographicSize <= 0f) return;
        var toPixel = SoftwareRenderer.WorldToPixelMatrix(camera, size.X, size.Y);
        if (!Matrix4x4.Invert(toPixel, out var toWorld)) return;
        float pixelsPerUnit = size.Y / (2f * camera.OrthographicSize);
        foreach (var canvas in _canvases)
        {
            var mode = canvas.EffectiveRenderMode;
            bool shown = mode == RenderMode.WorldSpace || (mode == RenderMode.ScreenSpaceCamera && canvas.RenderCamera == camera);
            if (shown) AddCanvas(canvas, toPixel, toWorld, pixelsPerUnit, items);
        }
    }

    /// <summary>
    /// Builds the overlay canvases for this frame and tells whether one of them covers the screen opaquely
    /// (<see cref="ScreenCover"/>): the renderer then skips its screen cameras, and <see cref="DrawOverlay"/> the
    /// canvases under the covering one.
    /// </summary>
    public bool PrepareOverlay(SoftwareRenderer renderer, RenderTexture screen)
    {
        CanvasRenderList.GetCanvases(_engine, _canvases);
        _overlayCanvases.Clear();
        _overlayLists.Clear();
        foreach (var canvas in _canvases)
        {
            if (canvas.EffectiveRenderMode != RenderMode.ScreenSpaceOverlay) continue;
            _overlayCanvases.Add(canvas);
            _overlayLists.Add(_lists.GetValue(canvas, static _ => new CanvasRenderList()).Build(canvas));
        }
        int cover = ScreenCover.LastCovering(_overlayLists, static l => l, screen.Width, screen.Height);
        _overlayFrom = Math.Max(0, cover);
        _preparedFrame = _engine.Clock.FrameCount;
        return cover >= 0;
    }

    public void DrawOverlay(SoftwareRenderer renderer, RenderTexture screen)
    {
        if (_preparedFrame != _engine.Clock.FrameCount) PrepareOverlay(renderer, screen);
        _preparedFrame = -1;
        _usedBuffers = 0;
        _overlayItems.Clear();
        // Overlay canvases are laid out in screen pixels: world and pixel space coincide.
        for (int i = _overlayFrom; i < _overlayCanvases.Count; i++)
            AddCanvas(_overlayCanvases[i], _overlayLists[i], Matrix4x4.Identity, Matrix4x4.Identity, 1f, _overlayItems);
        _overlayCanvases.Clear();
        _overlayLists.Clear();
        renderer.DrawOverlayItems(screen, _overlayItems, this, _engine.Clock.FrameCount);
        _overlayItems.Clear();
    }

    private void AddCanvas(Canvas canvas, Matrix4x4 toPixel, Matrix4x4 toWorld, float pixelsPerUnit, List<SoftwareDrawItem> into) =>
        AddCanvas(canvas, _lists.GetValue(canvas, static _ => new CanvasRenderList()).Build(canvas), toPixel, toWorld, pixelsPerUnit, into);

    private void AddCanvas(Canvas canvas, IReadOnlyList<UIDrawItem> drawList, Matrix4x4 toPixel, Matrix4x4 toWorld, float pixelsPerUnit, List<SoftwareDrawItem> into)
    {
        float z = canvas.Transform.Position.Z;
        int order = canvas.SortingOrder;
        int first = into.Count;
        var still = CanvasSignature.Of(canvas, drawList, pixelsPerUnit, _engine.Clock.FrameCount);
        for (int i = 0; i < drawList.Count; i++)
        {
            var item = drawList[i];
            int layer = item.Graphic.GameObject.Layer;
            var mesh = item.Mesh;
            if (!mesh.IsEmpty)
            {
                into.Add(new SoftwareDrawItem
                {
                    Vertices = mesh.Positions, Uv = mesh.Uvs, Colors = mesh.Colors, Triangles = mesh.Indices,
                    LocalToWorld = Matrix4x4.Identity, Material = item.Material ?? UiMaterial, MainTexture = item.Texture,
                    SortZ = z, SortingOrder = order, Layer = layer,
                });
            }
            if (item.Text is { Glyphs.Count: > 0 }) AddText(item, toPixel, toWorld, z, order, layer, into);
        }
        for (int i = first; i < into.Count; i++)
        {
            var it = into[i];
            it.Still = still;
            into[i] = it;
        }
    }

    private void AddText(in UIDrawItem item, Matrix4x4 toPixel, Matrix4x4 toWorld, float z, int order, int layer, List<SoftwareDrawItem> into)
    {
        var fonts = CurrentFonts;
        if (fonts is null)
        {
            if (!_warnedNoFonts) Debug.Log("[UI] Text is not drawn: no TrueType fonts are registered");
            _warnedNoFonts = true;
            return;
        }
        var layout = item.Text!;
        var faces = fonts.Resolve(layout.Settings.Font);
        var m = item.LocalToWorld * toPixel;
        var ex = new Vector2(m.M11, m.M12);
        var ey = new Vector2(m.M21, m.M22);
        float sx = ex.Length(), sy = ey.Length();
        float exact = layout.FontSize * sx;
        if (exact < 0.5f || sy <= 0f) return;
        int rasterSize = Math.Clamp((int)MathF.Round(exact), 1, GlyphAtlas.MaxPixelSize);
        // Bitmaps map one texel to one pixel; only labels larger than the atlas's largest size are stretched.
        float quadScale = exact > GlyphAtlas.MaxPixelSize ? exact / GlyphAtlas.MaxPixelSize : 1f;
        bool aligned = quadScale == 1f && m.M11 > 0f && m.M22 > 0f
                       && MathF.Abs(m.M12) <= 1e-5f * sx && MathF.Abs(m.M21) <= 1e-5f * sy;
        var ux = ex / sx;
        var uy = ey / sy;
        var color = item.Color;

        foreach (var b in _pageQuads) b.Clear();
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (char.IsWhiteSpace(g.Char) || char.IsControl(g.Char)) continue;
            if (!Atlas.TryGetGlyph(faces, rasterSize, g.Char, out var ag)) continue;
            var pen = Vector3.Transform(new Vector3(g.Position, 0f), m);
            if (aligned)
            {
                pen.X = MathF.Round(pen.X);
                pen.Y = MathF.Round(pen.Y);
            }
            float left = ag.OffsetX * quadScale, right = left + ag.Width * quadScale;
            float top = ag.OffsetY * quadScale, bottom = top - ag.Height * quadScale;
            var uv = ag.UvRect;
            while (_pageQuads.Count <= ag.PageIndex) { _pageQuads.Add(new UIMeshBuilder()); _pageTextures.Add(null); }
            _pageTextures[ag.PageIndex] = ag.Page;
            var quads = _pageQuads[ag.PageIndex];
            int v = quads.AddVertex(Corner(pen, ux, uy, left, bottom, toWorld), new Vector2(uv.X, uv.Y), color);
            quads.AddVertex(Corner(pen, ux, uy, left, top, toWorld), new Vector2(uv.X, uv.W), color);
            quads.AddVertex(Corner(pen, ux, uy, right, top, toWorld), new Vector2(uv.Z, uv.W), color);
            quads.AddVertex(Corner(pen, ux, uy, right, bottom, toWorld), new Vector2(uv.Z, uv.Y), color);
            quads.AddTriangle(v, v + 1, v + 2);
            quads.AddTriangle(v + 2, v + 3, v);
        }

        for (int p = 0; p < _pageQuads.Count; p++)
        {
            var quads = _pageQuads[p];
            if (quads.VertexCount == 0 || _pageTextures[p] is not { } page) continue;
            var source = quads;
            if (item.HasClip)
            {
                UIClipper.Clip(quads, Matrix4x4.Identity, item.ClipRect, _clipped);
                source = _clipped;
                if (source.IndexCount == 0) continue;
            }
            var buf = Rent(source);
            into.Add(new SoftwareDrawItem
            {
                Vertices = buf.Vertices, Uv = buf.Uv, Colors = buf.Colors, Triangles = buf.Triangles,
                LocalToWorld = Matrix4x4.Identity, Material = UiMaterial, MainTexture = page,
                SortZ = z, SortingOrder = order, Layer = layer,
            });
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Corner(Vector3 pen, Vector2 ux, Vector2 uy, float x, float y, Matrix4x4 toWorld)
    {
        var d = ux * x + uy * y;
        return Vector3.Transform(new Vector3(pen.X + d.X, pen.Y + d.Y, pen.Z), toWorld);
    }

    // Copies a builder into arrays kept for the rest of the pass. Arrays only grow; unused triangle slots are
    // degenerate (0, 0, 0) and draw nothing.
    private Buffers Rent(UIMeshBuilder source)
    {
        if (_usedBuffers == _buffers.Count) _buffers.Add(new Buffers());
        var b = _buffers[_usedBuffers++];
        int n = source.VertexCount, k = source.IndexCount;
        if (b.Vertices.Length < n)
        {
            int cap = Math.Max(n, b.Vertices.Length * 2);
            b.Vertices = new Vector3[cap]; b.Uv = new Vector2[cap]; b.Colors = new Color[cap];
        }
        if (b.Triangles.Length < k) b.Triangles = new int[Math.Max(k, b.Triangles.Length * 2)];
        var pos = source.Positions; var uvs = source.Uvs; var cols = source.Colors; var idx = source.Indices;
        for (int i = 0; i < n; i++) { b.Vertices[i] = pos[i]; b.Uv[i] = uvs[i]; b.Colors[i] = cols[i]; }
        for (int i = 0; i < k; i++) b.Triangles[i] = idx[i];
        Array.Clear(b.Triangles, k, b.Triangles.Length - k);
        return b;
    }
}

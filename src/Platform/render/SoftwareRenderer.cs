using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Draws cameras on the CPU: clears the target, then draws the camera's <see cref="WorldRenderList"/> (the
/// renderers it sees and the items of its <see cref="DrawSources"/>, back to front), alpha blended. Triangles use the top-left fill rule on pixel centres with 8 bits of sub-pixel precision, so
/// an edge shared by two triangles is drawn exactly once; attributes are interpolated linearly in screen space
/// (the cameras are orthographic); both windings draw.
/// </summary>
/// <remarks>
/// Shaders (colours are straight alpha, channels in [0, 1]; a missing texture samples opaque white):
/// <list type="bullet">
/// <item>"Unlit/Texture": _MainTex × _Color.</item>
/// <item>"Sprites/Default": _MainTex × vertex colour × renderer colour × _Color.</item>
/// <item>"Jigsaw/Shadow": _BaseColor, flat.</item>
/// <item>"Jigsaw/Piece", with m = _MainTex(uv), s = ShadowTex(uv), g = GlareTex(uv) and the floats defaulting
/// to 1 when unset:
/// <code>
///   shade = lerp(1, s.rgb, s.a)                          // opaque grey map or black map with alpha
///   rgb   = m.rgb * lerp(1, shade, ShadowVolume * FullVolume)
///         + g.rgb * g.a * GlareVolume * FullVolume       // no GlareTex adds nothing
///   out   = (clamp(rgb, 0, 1), m.a * Alpha)
/// </code></item>
/// </list>
/// Blending: rgb = src.rgb × src.a + dst.rgb × (1 − src.a); a = src.a + dst.a × (1 − src.a).
/// Triangles lying wholly nearer than the near plane or farther than the far plane are skipped.
/// A camera with an active <see cref="BlurEffect"/> has its target blurred (<see cref="SoftwareBlur"/>) right after it drew.
/// </remarks>
public sealed class SoftwareRenderer : IRenderBackend
{
    private const int SubBits = 8;
    private const long Sub = 1 << SubBits;
    private const long HalfSub = Sub / 2;
    private const float MaxCoord = 1 << 22;

    private enum ShaderKind { Unlit, Sprite, Shadow, Piece }

    private static readonly Material DefaultSpriteMaterial = new(Shader.Sprite);
    private static readonly int[] QuadTriangles = { 0, 1, 2, 0, 2, 3 };

    private readonly Func<Vector2Int>? _screenSize;
    private readonly WorldRenderList _world = new();
    private readonly List<SoftwareDrawItem> _added = new();
    /// <summary>Per added entry of the world list (or of the overlay list): its items in <see cref="_added"/> and what the cache knows of it.</summary>
    private readonly List<(int Start, int Count)> _groups = new();
    private readonly List<StillItem> _still = new();
    private readonly List<SoftwareDrawItem> _overlay = new();
    private readonly List<(int Start, int Count)> _overlayGroups = new();
    private readonly List<StillItem> _overlayStill = new();
    private readonly List<StillRun> _overlayRuns = new();
    private readonly HashSet<string> _warnedShaders = new();
    private readonly Vector3[] _quadVertices = new Vector3[4];
    private readonly Vector2[] _quadUv = new Vector2[4];
    private Vector3[] _projected = new Vector3[64];
    private readonly SoftwareBlur _blur = new();
    private readonly List<StillRun> _runs = new();
    private RenderTexture? _screen;

    // Per-draw shading state.
    private ShaderKind _kind;
    private TextureSampler _main, _shadowMap, _glareMap, _mask;
    private Vector4 _tint;
    private bool _hasGlare, _hasMask;
    private float _maskScale, _maskOffset, _maskRange, _maskTexels, _texelsPerPixel;
    private float _shadowAmount, _glareAmount, _alpha;

    // Per-triangle attributes: value at vertex 0 and differences to vertices 1 and 2.
    private Vector2 _uv0, _uvD1, _uvD2;
    private Vector4 _col0, _colD1, _colD2;
    private bool _vertexColors;

    /// <summary>A renderer whose screen follows the current engine's host screen size.</summary>
    public SoftwareRenderer() : this(null) { }

    /// <param name="screenSize">Size of the screen buffer; when null, the current engine's host screen size.</param>
    public SoftwareRenderer(Func<Vector2Int>? screenSize) => _screenSize = screenSize;

    /// <summary>Runs of still renderers drawn once into cached layers (the same plan as the GL renderer's).</summary>
    public StillLayerCache StillLayers { get; } = new();

    /// <summary>
    /// What changed on the screen in the latest <see cref="CaptureScreen"/> against the one before (worked out from
    /// the screen passes' plans; this renderer still draws every pixel).
    /// </summary>
    public FrameDamage Damage { get; } = new();
    private bool _capturing;

    /// <summary>Extra items sorted into every camera pass (screen-space-camera canvases).</summary>
    public List<ISoftwareDrawSource> DrawSources { get; } = new();

    /// <summary>Drawn over the screen after all cameras in <see cref="CaptureScreen"/> (overlay canvases).</summary>
    public List<IScreenOverlay> ScreenOverlays { get; } = new();

    /// <summary>The screen buffer cameras without a target texture draw into (screen size, bottom row first).</summary>
    public RenderTexture ScreenTarget
    {
        get
        {
            var size = _screenSize?.Invoke() ?? Engine.CurrentOrNull?.Host.ScreenSize ?? new Vector2Int(_screen?.Width ?? 1, _screen?.Height ?? 1);
            return EnsureScreen(size);
        }
    }

    private RenderTexture EnsureScreen(Vector2Int size)
    {
        int w = Math.Max(1, size.X), h = Math.Max(1, size.Y);
        if (_screen is null || _screen.Width != w || _screen.Height != h) _screen = new RenderTexture(w, h);
        return _screen;
    }

    private Vector2Int ScreenSizeFor(Engine engine) => _screenSize?.Invoke() ?? engine.Host.ScreenSize;

    /// <summary>The CPU pixels are the rendered pixels: nothing to copy.</summary>
    public void SyncToCpu(RenderTexture texture) { }

    public void RenderCamera(Camera camera)
    {
        var engine = camera.GameObject.Engine;
        var target = camera.TargetTexture ?? EnsureScreen(ScreenSizeFor(engine));
        bool clear = camera.ClearFlags == CameraClearFlags.SolidColor;
        if (camera.OrthographicSize > 0f)
        {
            CollectItems(engine, camera);
            var toPixel = WorldToPixelMatrix(camera, target.Width, target.Height);
            var entries = _world.Entries;
            StillLayers.Plan(camera, entries, _still, toPixel, target.Width, target.Height, _runs);
            // A first sprite that covers the target opaquely replaces all of it, drawn live or copied whole with its
            // replacing layer: the clear is wasted.
            bool opaqueFirst = entries.Count > 0 && entries[0].Renderer is SpriteRenderer first
                && RenderVisibility.CoversOpaque(first, toPixel, target.Width, target.Height);
            if (_capturing && target == _screen) Damage.AddPass(camera, StillLayers.PlannedItems, _runs, toPixel, target.Width, target.Height,
                FrameDamage.CameraState(camera, opaqueFirst));
            if (clear && !opaqueFirst) Array.Fill(target.Pixels, (Color32)camera.BackgroundColor);
            int next = 0;
            for (int i = 0; i < entries.Count; i++)
            {
                if (next < _runs.Count && _runs[next].Start == i)
                {
                    var run = _runs[next++];
                    DrawRun(target, run, toPixel, camera);
                    i = run.End - 1;
                    continue;
                }
                DrawEntry(target, i, toPixel, camera);
            }
            _added.Clear();
        }
        else
        {
            if (clear) Array.Fill(target.Pixels, (Color32)camera.BackgroundColor);
            if (target == _screen) Damage.Everything();
        }
        // The camera drew everything it draws (its canvases included): now its output is blurred, before any later camera or overlay.
        var blur = BlurEffect.Of(camera);
        if (blur != null)
        {
            _blur.Apply(target.Pixels, target.Width, target.Height, blur.Sigma);
            if (target == _screen) Damage.Everything();
        }
        target.MarkChanged();
    }

    /// <summary>Draws entry <paramref name="index"/> of the camera's world list, or of the overlay list when there is no camera.</summary>
    private void DrawEntry(RenderTexture target, int index, Matrix4x4 toPixel, Camera? camera)
    {
        if (camera is null)
        {
            var (start, count) = _overlayGroups[index];
            for (int k = start; k < start + count; k++)
            {
                var o = _overlay[k];
                Draw(target, ref o, toPixel, false, 0f, 0f);
            }
            return;
        }
        var e = _world.Entries[index];
        if (e.Renderer is { } r)
        {
            if (RenderVisibility.DrawsNothing(r)) return;
            var item = ItemOf(r);
            Draw(target, ref item, toPixel, true, camera.NearClipPlane, camera.FarClipPlane);
            return;
        }
        var (first, n) = _groups[e.Added];
        for (int k = first; k < first + n; k++)
        {
            var item = _added[k];
            Draw(target, ref item, toPixel, true, camera.NearClipPlane, camera.FarClipPlane);
        }
    }

    /// <summary>
    /// Draws overlay items over the screen after every camera, in order: items with the same still key one after
    /// another (an overlay canvas) are one entry, and runs of still ones come from cached layers as in a camera's
    /// pass. World space is the screen's pixels.
    /// </summary>
    public void DrawOverlayItems(RenderTexture screen, IReadOnlyList<SoftwareDrawItem> items, object owner, int frame)
    {
        _overlay.Clear();
        _overlayGroups.Clear();
        _overlayStill.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            _overlay.Add(it);
            if (_overlayGroups.Count > 0 && it.Still.Key is { } key && ReferenceEquals(key, _overlay[i - 1].Still.Key))
            {
                var (s0, c0) = _overlayGroups[^1];
                _overlayGroups[^1] = (s0, c0 + 1);
                continue;
            }
            _overlayGroups.Add((i, 1));
            _overlayStill.Add(it.Still);
        }
        StillLayers.PlanOverlays(owner, frame, _overlayStill, Matrix4x4.Identity, screen.Width, screen.Height, _overlayRuns);
        if (_capturing && screen == _screen)
            Damage.AddPass(owner, StillLayers.PlannedItems, _overlayRuns, Matrix4x4.Identity, screen.Width, screen.Height, 0);
        int next = 0;
        for (int i = 0; i < _overlayGroups.Count; i++)
        {
            if (next < _overlayRuns.Count && _overlayRuns[next].Start == i)
            {
                var run = _overlayRuns[next++];
                DrawRun(screen, run, Matrix4x4.Identity, null);
                i = run.End - 1;
                continue;
            }
            DrawEntry(screen, i, Matrix4x4.Identity, null);
        }
        _overlay.Clear();
        screen.MarkChanged();
    }

    /// <summary>Brings a run's layer up to date (see <see cref="StillLayer"/>) and puts it over the target.</summary>
    private void DrawRun(RenderTexture target, in StillRun run, Matrix4x4 toPixel, Camera? camera)
    {
        var layer = run.Layer;
        int from = run.DrawFrom;
        if (run.Action == StillRunAction.Reproject)
        {
            if (layer.Native is RenderTexture held && StillLayerReprojection.ImageToTarget(layer, toPixel) is { } toTarget)
                DrawReprojected(target, layer, held, toTarget);
            else
                // The image was dropped since (caching switched off and on): the run draws live under this view.
                for (int i = run.Start; i < run.End; i++) DrawEntry(target, i, toPixel, camera);
            return;
        }
        bool rebuild = run.Action == StillRunAction.Build || layer.Native is not RenderTexture;
        if (layer.PlaceImage(toPixel, rebuild)) rebuild = true;
        int iw = layer.ImageWidth, ox = layer.ImageX, oy = layer.ImageY;
        if (layer.Native is not RenderTexture image || image.Width != iw || image.Height != layer.ImageHeight)
        {
            layer.Native = image = new RenderTexture(iw, layer.ImageHeight);
            rebuild = true;
        }
        if (rebuild)
        {
            from = run.Start;
            Array.Fill(image.Pixels, layer.Replaces ? (Color32)layer.Background : default);
        }
        // The image holds the layer's box of the target: its pixel (0, 0) is the box's corner.
        var toImage = ox == 0 && oy == 0 ? toPixel : toPixel * Matrix4x4.CreateTranslation(-ox, -oy, 0f);
        for (int i = from; i < run.End; i++) DrawEntry(image, i, toImage, camera);
        if (layer.Replaces && iw == target.Width && image.Height == target.Height) { image.Pixels.AsSpan().CopyTo(target.Pixels); return; }
        var src = image.Pixels;
        var dst = target.Pixels;
        var (x0, y0, x1, y1) = layer.PixelRect(toPixel);
        x0 = Math.Max(x0, ox); y0 = Math.Max(y0, oy);
        x1 = Math.Min(x1, ox + iw); y1 = Math.Min(y1, oy + image.Height);
        for (int y = y0; y < y1; y++)
            for (int i = y * layer.Width + x0, end = y * layer.Width + x1, s = (y - oy) * iw + x0 - ox; i < end; i++, s++)
            {
                var c = src[s];
                if (c.A == 0) continue;
                if (c.A == 255) { dst[i] = c; continue; }
                var d = dst[i];
                int k = 255 - c.A;
                dst[i] = new Color32(Over(c.R, d.R, k), Over(c.G, d.G, k), Over(c.B, d.B, k), Over(c.A, d.A, k));
            }
    }

    /// <summary>
    /// Puts a blended layer's image over the target mapped by <paramref name="toTarget"/> (image pixels to target
    /// pixels, a scale and a move: the view moved since it was drawn), read bilinearly with its edges clamped, as
    /// the GL renderer's filtered quad does.
    /// </summary>
    private static void DrawReprojected(RenderTexture target, StillLayer layer, RenderTexture image, in Matrix4x4 toTarget)
    {
        // Where the run drew in the image, in the target's pixels.
        var (ix0, iy0, ix1, iy1) = layer.PixelRect(layer.View);
        int ox = layer.ImageX, oy = layer.ImageY;
        ix0 = Math.Max(ix0, ox); iy0 = Math.Max(iy0, oy);
        ix1 = Math.Min(ix1, ox + image.Width); iy1 = Math.Min(iy1, oy + image.Height);
        if (ix1 <= ix0 || iy1 <= iy0) return;
        float sx = toTarget.M11, sy = toTarget.M22, tx = toTarget.M41, ty = toTarget.M42;
        int w = target.Width, h = target.Height;
        int x0 = Math.Clamp((int)MathF.Floor(ix0 * sx + tx), 0, w), x1 = Math.Clamp((int)MathF.Ceiling(ix1 * sx + tx), 0, w);
        int y0 = Math.Clamp((int)MathF.Floor(iy0 * sy + ty), 0, h), y1 = Math.Clamp((int)MathF.Ceiling(iy1 * sy + ty), 0, h);
        var src = image.Pixels;
        var dst = target.Pixels;
        int iw = image.Width, ih = image.Height;
        for (int y = y0; y < y1; y++)
        {
            // Image coordinates of this pixel's centre (texel centres at +0.5), clipped to the part drawn in.
            float v = (y + 0.5f - ty) / sy;
            if (v < iy0 || v >= iy1) continue;
            float fy = v - 0.5f;
            int r0 = (int)MathF.Floor(fy);
            float wy = fy - r0;
            r0 -= oy;
            int ra = Math.Clamp(r0, 0, ih - 1) * iw, rb = Math.Clamp(r0 + 1, 0, ih - 1) * iw;
            for (int x = x0; x < x1; x++)
            {
                float u = (x + 0.5f - tx) / sx;
                if (u < ix0 || u >= ix1) continue;
                float fx = u - 0.5f;
                int c0 = (int)MathF.Floor(fx);
                float wx = fx - c0;
                c0 -= ox;
                int ca = Math.Clamp(c0, 0, iw - 1), cb = Math.Clamp(c0 + 1, 0, iw - 1);
                var top = Vector4.Lerp(PixelMath.ToVector255(src[ra + ca]), PixelMath.ToVector255(src[ra + cb]), wx);
                var bottom = Vector4.Lerp(PixelMath.ToVector255(src[rb + ca]), PixelMath.ToVector255(src[rb + cb]), wx);
                var c = Vector4.Lerp(top, bottom, wy);
                if (c.W <= 0f) continue;
                ref var d = ref dst[y * w + x];
                // Premultiplied over: colour + destination × (1 − alpha).
                d = PixelMath.FromVector255(c + PixelMath.ToVector255(d) * (1f - c.W / 255f));
            }
        }
    }

    /// <summary>Premultiplied source over destination for one 8-bit channel, k = 255 − source alpha.</summary>
    private static byte Over(byte source, byte destination, int k) => (byte)Math.Min(255, source + (destination * k + 127) / 255);

    /// <summary>
    /// Renders every enabled camera into the screen buffer and returns a copy: cameras with a target texture
    /// first, then the screen cameras, each group in ascending depth; then the <see cref="ScreenOverlays"/>.
    /// The buffer starts opaque black.
    /// </summary>
    public Texture2D CaptureScreen(Engine engine)
    {
        var screen = EnsureScreen(ScreenSizeFor(engine));
        Array.Fill(screen.Pixels, new Color32(0, 0, 0, 255));
        Damage.Begin(screen.Width, screen.Height);
        _capturing = true;
        try { Capture(engine, screen); }
        finally
        {
            _capturing = false;
            Damage.End();
        }
        screen.MarkChanged();
        return new Texture2D(screen.Width, screen.Height, (Color32[])screen.Pixels.Clone());
    }

    private void Capture(Engine engine, RenderTexture screen)
    {
        var cameras = engine.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();
        var overlays = ScreenOverlays.OrderBy(o => o.OverlayOrder).ToArray();
        // An overlay that covers the screen opaquely hides every screen camera: they are not drawn.
        bool covered = false;
        foreach (var overlay in overlays)
        {
            try { covered |= overlay.PrepareOverlay(this, screen); }
            catch (Exception e) { Debug.LogError($"Software renderer: screen overlay {overlay.GetType().Name} failed: {e}"); }
        }
        foreach (var c in cameras) if (c.TargetTexture != null) RenderCamera(c);
        if (!covered)
            foreach (var c in cameras) if (c.TargetTexture is null) RenderCamera(c);
        foreach (var overlay in overlays)
        {
            try { overlay.DrawOverlay(this, screen); }
            catch (Exception e)
            {
                Debug.LogError($"Software renderer: screen overlay {overlay.GetType().Name} failed: {e}");
                Damage.Everything();
            }
        }
    }

    /// <summary>World to target pixels (x, y; pixel centres at +0.5) for a camera; z stays the distance in front of it.</summary>
    public static Matrix4x4 WorldToPixelMatrix(Camera camera, int width, int height)
    {
        float halfY = camera.OrthographicSize;
        float halfX = halfY * width / height;
        return camera.WorldToCameraMatrix
               * Matrix4x4.CreateScale(width / (2f * halfX), height / (2f * halfY), 1f)
               * Matrix4x4.CreateTranslation(width / 2f, height / 2f, 0f);
    }

    /// <summary>Draws one item with a given world-to-pixel matrix (identity for items already in screen pixels), without depth clipping.</summary>
    public void DrawItem(RenderTexture target, in SoftwareDrawItem item, Matrix4x4 worldToPixel)
    {
        var copy = item;
        Draw(target, ref copy, worldToPixel, false, 0f, 0f);
        target.MarkChanged();
        // Drawn outside any plan: nothing tells what it covered last frame.
        if (_capturing && target == _screen) Damage.Everything();
    }

    // ---------------------------------------------------------------- collection and sorting

    private void CollectItems(Engine engine, Camera camera)
    {
        _world.Build(engine, camera);
        _added.Clear();
        foreach (var source in DrawSources)
        {
            int start = _added.Count;
            try { source.CollectDrawItems(camera, _added); }
            catch (Exception e)
            {
                Debug.LogError($"Software renderer: draw source {source.GetType().Name} failed: {e}");
                _added.RemoveRange(start, _added.Count - start);
                continue;
            }
            for (int i = _added.Count - 1; i >= start; i--)
            {
                var it = _added[i];
                if (!camera.IsLayerVisible(it.Layer) || it.Vertices is null || it.Triangles is null) _added.RemoveAt(i);
            }
        }
        _groups.Clear();
        _still.Clear();
        for (int i = 0; i < _added.Count; i++)
        {
            var it = _added[i];
            int queue = it.Material?.RenderQueue ?? WorldRenderList.DefaultQueue;
            if (_groups.Count > 0 && it.Still.Key is { } key && ReferenceEquals(key, _added[i - 1].Still.Key) && SameSortKeys(_added[i - 1], it))
            {
                var (s0, c0) = _groups[^1];
                _groups[^1] = (s0, c0 + 1);
                continue;
            }
            _groups.Add((i, 1));
            _still.Add(it.Still);
            _world.Add(it.SortZ, queue, it.SortingOrder);
        }
        _world.Sort();
    }

    private static bool SameSortKeys(in SoftwareDrawItem a, in SoftwareDrawItem b) =>
        a.SortZ == b.SortZ && a.SortingOrder == b.SortingOrder
        && (a.Material?.RenderQueue ?? WorldRenderList.DefaultQueue) == (b.Material?.RenderQueue ?? WorldRenderList.DefaultQueue);

    private SoftwareDrawItem ItemOf(Renderer r)
    {
        var t = r.Transform;
        if (r is SpriteRenderer sr)
            return new SoftwareDrawItem
            {
                Vertices = _quadVertices, Triangles = QuadTriangles, Sprite = sr,
                LocalToWorld = t.LocalToWorldMatrix, Material = sr.SharedMaterial ?? DefaultSpriteMaterial,
                MainTexture = sr.Sprite!.Texture, Tint = sr.Color, Layer = r.GameObject.Layer,
            };
        var mr = (MeshRenderer)r;
        var mesh = mr.Mesh!;
        return new SoftwareDrawItem
        {
            Vertices = mesh.Vertices, Uv = mesh.Uv, Colors = mesh.Colors, Triangles = mesh.Triangles,
            LocalToWorld = t.LocalToWorldMatrix, Material = mr.SharedMaterial, Layer = r.GameObject.Layer,
        };
    }

    // ---------------------------------------------------------------- drawing

    private void Draw(RenderTexture target, ref SoftwareDrawItem item, Matrix4x4 worldToPixel, bool clip, float near, float far)
    {
        var vertices = item.Vertices;
        var uv = item.Uv;
        var colors = item.Colors;
        var triangles = item.Triangles;
        if (item.Sprite != null)
        {
            BuildSpriteQuad(item.Sprite);
            vertices = _quadVertices;
            uv = _quadUv;
            colors = null;
            triangles = QuadTriangles;
        }
        if (vertices is null || triangles is null || vertices.Length == 0) return;
        if (!SetUpShading(ref item, colors, vertices.Length)) return;

        int n = vertices.Length;
        if (_projected.Length < n) _projected = new Vector3[Math.Max(n, _projected.Length * 2)];
        var m = item.LocalToWorld * worldToPixel;
        for (int i = 0; i < n; i++) _projected[i] = Vector3.Transform(vertices[i], m);

        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            if ((uint)i0 >= (uint)n || (uint)i1 >= (uint)n || (uint)i2 >= (uint)n) continue;
            if (clip)
            {
                float z0 = _projected[i0].Z, z1 = _projected[i1].Z, z2 = _projected[i2].Z;
                if ((z0 < near && z1 < near && z2 < near) || (z0 > far && z1 > far && z2 > far)) continue;
            }
            RasterTriangle(target, i0, i1, i2, uv, colors);
        }
    }

    private void BuildSpriteQuad(SpriteRenderer sr)
    {
        var (min, max) = sr.LocalRect;
        var r = sr.Sprite!.UvRect;
        float u0 = r.X, v0 = r.Y, u1 = r.Z, v1 = r.W;
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        _quadVertices[0] = new Vector3(min.X, min.Y, 0); _quadUv[0] = new Vector2(u0, v0);
        _quadVertices[1] = new Vector3(max.X, min.Y, 0); _quadUv[1] = new Vector2(u1, v0);
        _quadVertices[2] = new Vector3(max.X, max.Y, 0); _quadUv[2] = new Vector2(u1, v1);
        _quadVertices[3] = new Vector3(min.X, max.Y, 0); _quadUv[3] = new Vector2(u0, v1);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static float FloatOr1(Material m, string name) => m.HasFloat(name) ? m.GetFloat(name) : 1f;

    private bool SetUpShading(ref SoftwareDrawItem item, Color[]? colors, int vertexCount)
    {
        var mat = item.Material ?? DefaultSpriteMaterial;
        _kind = mat.Shader switch
        {
            Shader.Piece => ShaderKind.Piece,
            Shader.Shadow => ShaderKind.Shadow,
            Shader.Sprite => ShaderKind.Sprite,
            Shader.UnlitTexture => ShaderKind.Unlit,
            _ => UnknownShader(mat.Shader),
        };
        _main = TextureSampler.For(item.MainTexture ?? mat.GetTexture("_MainTex"));
        _vertexColors = false;
        _hasMask = false;
        switch (_kind)
        {
            case ShaderKind.Unlit:
                _tint = ToVector(mat.GetColor("_Color")) * ToVector(item.Tint ?? Color.White);
                break;
            case ShaderKind.Sprite:
                _tint = ToVector(mat.GetColor("_Color")) * ToVector(item.Tint ?? Color.White);
                _vertexColors = colors != null && colors.Length == vertexCount;
                break;
            case ShaderKind.Shadow:
                _tint = ToVector(mat.HasColor("_BaseColor") ? mat.GetColor("_BaseColor") : new Color(0, 0, 0, 1));
                if (_tint.W <= 0f) return false;
                SetUpMask(mat, colors, vertexCount);
                break;
            case ShaderKind.Piece:
                var glare = mat.GetTexture("GlareTex");
                _shadowMap = TextureSampler.For(mat.GetTexture("ShadowTex"));
                _glareMap = TextureSampler.For(glare);
                _hasGlare = glare != null;
                float full = FloatOr1(mat, "FullVolume");
                _shadowAmount = FloatOr1(mat, "ShadowVolume") * full;
                _glareAmount = FloatOr1(mat, "GlareVolume") * full;
                _alpha = FloatOr1(mat, "Alpha");
                if (_alpha <= 0f) return false;
                SetUpMask(mat, colors, vertexCount);
                break;
        }
        return true;
    }

    /// <summary>A piece mask ("MaskTex") needs one colour per vertex: the weights that pick the piece's channel.</summary>
    private void SetUpMask(Material mat, Color[]? colors, int vertexCount)
    {
        var mask = mat.GetTexture("MaskTex");
        if (mask is null || colors is null || colors.Length != vertexCount) return;
        _hasMask = true;
        _mask = TextureSampler.For(mask);
        _maskScale = FloatOr1(mat, "MaskScale");
        _maskOffset = mat.GetFloat("MaskOffset");
        _maskRange = mat.HasFloat("MaskRange") ? mat.GetFloat("MaskRange") : Shader.DefaultMaskRange;
        _maskTexels = mask.Width;
        _vertexColors = true;
    }

    private ShaderKind UnknownShader(string name)
    {
        if (_warnedShaders.Add(name)) Debug.LogWarning($"Software renderer: unknown shader '{name}', drawn as Unlit/Texture");
        return ShaderKind.Unlit;
    }

    private void RasterTriangle(RenderTexture target, int i0, int i1, int i2, Vector2[]? uv, Color[]? colors)
    {
        var p0 = _projected[i0];
        var p1 = _projected[i1];
        var p2 = _projected[i2];
        if (!InRange(p0) || !InRange(p1) || !InRange(p2)) return;

        long x0 = (long)MathF.Round(p0.X * Sub), y0 = (long)MathF.Round(p0.Y * Sub);
        long x1 = (long)MathF.Round(p1.X * Sub), y1 = (long)MathF.Round(p1.Y * Sub);
        long x2 = (long)MathF.Round(p2.X * Sub), y2 = (long)MathF.Round(p2.Y * Sub);
        long area = (x1 - x0) * (y2 - y0) - (y1 - y0) * (x2 - x0);
        if (area == 0) return;
        if (area < 0)
        {
            (x1, x2) = (x2, x1);
            (y1, y2) = (y2, y1);
            (i1, i2) = (i2, i1);
            area = -area;
        }

        int w = target.Width, h = target.Height;
        int minX = (int)Math.Max(0, CeilDiv(Math.Min(x0, Math.Min(x1, x2)) - HalfSub, Sub));
        int maxX = (int)Math.Min(w - 1, FloorDiv(Math.Max(x0, Math.Max(x1, x2)) - HalfSub, Sub));
        int minY = (int)Math.Max(0, CeilDiv(Math.Min(y0, Math.Min(y1, y2)) - HalfSub, Sub));
        int maxY = (int)Math.Min(h - 1, FloorDiv(Math.Max(y0, Math.Max(y1, y2)) - HalfSub, Sub));
        if (minX > maxX || minY > maxY) return;

        // Attributes at the (possibly swapped) vertices.
        var uvA = UvAt(uv, i0);
        _uv0 = uvA;
        _uvD1 = UvAt(uv, i1) - uvA;
        _uvD2 = UvAt(uv, i2) - uvA;
        if (_hasMask)
        {
            // Mask texels per screen pixel: the square root of the area scale of the pixel-to-uv map (the cameras
            // are orthographic, so it is one value per triangle, as the derivatives give it on the GPU).
            double uvArea = (double)_uvD1.X * _uvD2.Y - (double)_uvD1.Y * _uvD2.X;
            double pxArea = (double)area / (Sub * Sub);
            _texelsPerPixel = (float)(Math.Sqrt(Math.Abs(uvArea) / pxArea) * _maskScale * _maskTexels);
        }
        if (_vertexColors)
        {
            var c0 = ToVector(colors![i0]);
            _col0 = c0;
            _colD1 = ToVector(colors[i1]) - c0;
            _colD2 = ToVector(colors[i2]) - c0;
        }

        // Edge functions E_ab(p) = (b - a) × (p - a), positive inside a counter-clockwise triangle (y up).
        // e0 is the edge opposite vertex 0 (1 → 2), e1 opposite vertex 1 (2 → 0), e2 opposite vertex 2 (0 → 1).
        // A pixel centre exactly on an edge belongs to the triangle only when the edge is a top or left edge.
        long cx = minX * Sub + HalfSub, cy = minY * Sub + HalfSub;
        long e0Row = (x2 - x1) * (cy - y1) - (y2 - y1) * (cx - x1) + Bias(x2 - x1, y2 - y1);
        long e1Row = (x0 - x2) * (cy - y2) - (y0 - y2) * (cx - x2) + Bias(x0 - x2, y0 - y2);
        long e2Row = (x1 - x0) * (cy - y0) - (y1 - y0) * (cx - x0) + Bias(x1 - x0, y1 - y0);
        long e0StepX = -(y2 - y1) * Sub, e0StepY = (x2 - x1) * Sub;
        long e1StepX = -(y0 - y2) * Sub, e1StepY = (x0 - x2) * Sub;
        long e2StepX = -(y1 - y0) * Sub, e2StepY = (x1 - x0) * Sub;
        float invArea = (float)(1.0 / area);

        var pixels = target.Pixels.AsSpan();
        for (int py = minY; py <= maxY; py++)
        {
            long e0 = e0Row, e1 = e1Row, e2 = e2Row;
            var row = pixels.Slice(py * w, w);
            bool inside = false;
            for (int px = minX; px <= maxX; px++)
            {
                if ((e0 | e1 | e2) >= 0)
                {
                    inside = true;
                    Shade(ref row[px], e1 * invArea, e2 * invArea);
                }
                else if (inside) break;
                e0 += e0StepX;
                e1 += e1StepX;
                e2 += e2StepX;
            }
            e0Row += e0StepY;
            e1Row += e1StepY;
            e2Row += e2StepY;
        }
    }

    private static bool InRange(Vector3 p) => MathF.Abs(p.X) < MaxCoord && MathF.Abs(p.Y) < MaxCoord;

    private static Vector2 UvAt(Vector2[]? uv, int i) => uv != null && (uint)i < (uint)uv.Length ? uv[i] : Vector2.Zero;

    // Top edge: horizontal, interior below (runs right to left when counter-clockwise); left edge: runs downwards.
    private static long Bias(long dx, long dy) => dy < 0 || (dy == 0 && dx < 0) ? 0 : -1;

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
    private static long CeilDiv(long a, long b) => -FloorDiv(-a, b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Shade(ref Color32 dst, float l1, float l2)
    {
        Vector4 c;
        if (_kind == ShaderKind.Shadow)
        {
            c = _tint;
            if (_hasMask) c.W *= Coverage(_uv0 + _uvD1 * l1 + _uvD2 * l2, l1, l2);
        }
        else
        {
            var uv = _uv0 + _uvD1 * l1 + _uvD2 * l2;
            // The mask first: where it covers nothing the picture and the maps are never read.
            float coverage = 1f;
            if (_kind == ShaderKind.Piece && _hasMask && (coverage = Coverage(uv, l1, l2)) <= 0f) return;
            // A piece's quad reaches past the picture's edge: the picture is read at the nearest point inside it.
            var at = _kind == ShaderKind.Piece ? _main.Inside(uv) : uv;
            var main = _main.Sample(at.X, at.Y);
            switch (_kind)
            {
                case ShaderKind.Piece:
                    c = ShadePiece(main, Vector2.Clamp(uv, Vector2.Zero, Vector2.One));
                    c.W *= coverage;
                    break;
                case ShaderKind.Sprite:
                    c = main * _tint;
                    if (_vertexColors) c *= _col0 + _colD1 * l1 + _colD2 * l2;
                    break;
                default:
                    c = main * _tint;
                    break;
            }
        }
        Blend(ref dst, c);
    }

    /// <summary>
    /// How much of the pixel the piece covers: the signed distance (texels, inside positive) read from the mask
    /// channel the vertex colours pick, over the texels a pixel spans, centred on the outline.
    /// </summary>
    private float Coverage(Vector2 uv, float l1, float l2)
    {
        var weights = _col0 + _colD1 * l1 + _colD2 * l2;
        var m = _mask.Sample(uv.X * _maskScale + _maskOffset, uv.Y * _maskScale + _maskOffset);
        float d = (Vector4.Dot(m, weights) - 0.5f) * 2f * _maskRange;
        return Math.Clamp(d / MathF.Max(_texelsPerPixel, 1e-6f) + 0.5f, 0f, 1f);
    }

    private Vector4 ShadePiece(Vector4 main, Vector2 uv)
    {
        // Works on all four channels at once; the alpha lane is replaced at the end.
        var s = _shadowMap.Sample(uv.X, uv.Y);
        var shade = Vector4.One + (s - Vector4.One) * s.W;
        var c = main * (Vector4.One + (shade - Vector4.One) * _shadowAmount);
        if (_hasGlare)
        {
            var g = _glareMap.Sample(uv.X, uv.Y);
            c += g * (g.W * _glareAmount);
        }
        c = Vector4.Clamp(c, Vector4.Zero, Vector4.One);
        c.W = main.W * _alpha;
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref Color32 dst, Vector4 src)
    {
        float a = src.W;
        if (a <= 0f) return;
        if (a >= 1f)
        {
            src.W = 1f;
            dst = PixelMath.FromVector255(src * 255f);
            return;
        }
        var s = Vector4.Clamp(src, Vector4.Zero, Vector4.One) * (a * 255f);
        s.W = a * 255f;
        dst = PixelMath.FromVector255(s + PixelMath.ToVector255(dst) * (1f - a));
    }
}

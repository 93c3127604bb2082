using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Draws the engine's hierarchy with OpenGL through rlgl. A frame renders every camera with a target texture,
/// then the cameras of the screen in depth order into an off-screen game-screen target, which the host shows
/// whole (so a half-built frame is never visible). World renderers are drawn back to front. A camera with an active
/// <see cref="BlurEffect"/> has its target blurred (<see cref="GlBlur"/>) right after it drew, before later cameras
/// and the overlays; while a screen camera has one, the frame draws off-screen, since the back buffer cannot be read.
/// </summary>
public sealed class GlRenderer : IRenderBackend, IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly Engine _engine;
    private readonly GlResources _res = new();
    private GlBlur? _blur;
    private readonly StreamBatch _batch;
    private readonly Dictionary<string, GlProgram> _programs = new();
    private readonly GlProgram _sprite, _text;
    /// <summary>A camera's list as planned, kept from its planning until it is drawn.</summary>
    private sealed class CameraPass
    {
        public readonly WorldRenderList World = new();
        public readonly List<StillRun> Runs = new();
        public readonly List<ICustomDraw> Custom = new();
        public readonly List<StillItem> CustomStill = new();
        public Camera Camera = null!;
        public Matrix4x4 Vp, View, ToPixel;
        public float Hw, Hh;
        public bool OpaqueFirst;
    }

    /// <summary>Cameras into textures and direct renders plan and draw at once; the screen camera is planned before the frame draws.</summary>
    private readonly CameraPass _immediate = new(), _screenPass = new();
    /// <summary>The pass that <see cref="AddWorldItem"/> fills and whose items draw.</summary>
    private CameraPass _pass;
    private GlxSubBufferPresent? _subBuffer;
    private bool _subBufferProbed;
    /// <summary>Set while the screen's passes draw: the back buffer is drawn only inside it (window pixels, origin bottom-left).</summary>
    private (int X, int Y, int W, int H)? _clip;
    /// <summary>The last frame drew into the kept back buffer under <see cref="Damage"/>: it may be shown by copying only the damage.</summary>
    private bool _tracked;
    private bool _fullPresentDue = true;
    private double _lastFullPresent = double.NegativeInfinity;
    private IReadOnlyList<ICustomDraw>? _plannedOverlays;
    private IReadOnlyList<StillItem> _plannedOverlayStill = Array.Empty<StillItem>();
    private readonly List<WorldRenderEntry> _overlayEntries = new();
    private readonly List<StillRun> _overlayRuns = new();
    private IReadOnlyList<ICustomDraw> _overlayItems = Array.Empty<ICustomDraw>();
    private readonly List<IDrawSource> _sources = new();
    private readonly Func<Texture?, uint> _textureId;
    private RenderTexture2D _screen;
    private bool _hasScreen;
    /// <summary>The last frame was drawn into the window's back buffer; <see cref="_unshown"/> until it is swapped.</summary>
    private bool _direct, _unshown;
    private Vector2Int _directSize;
    private int _frames;

    /// <summary>Runs of still renderers drawn once into cached layers (the same plan as the software renderer's).</summary>
    public StillLayerCache StillLayers { get; }

    /// <summary>Layer images alive now, and their pixel bytes (RGBA, as the driver holds them).</summary>
    public int LayerImages { get; private set; }
    public long LayerImageBytes { get; private set; }
    /// <summary>The most <see cref="LayerImageBytes"/> has been since the renderer was made.</summary>
    public long PeakLayerImageBytes { get; private set; }

    /// <summary>Draw calls and drawn items of the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int DrawnItems { get; private set; }
    /// <summary>Milliseconds the last frame spent issuing draws, and presenting (blit, swap, frame pacing).</summary>
    public double RenderMilliseconds { get; private set; }
    public double PresentMilliseconds { get; private set; }
    private readonly System.Diagnostics.Stopwatch _watch = new();

    internal GlResources Resources => _res;
    internal StreamBatch Batch => _batch;
    internal GlProgram SpriteProgram => _sprite;
    internal GlProgram TextProgram => _text;

    /// <summary>
    /// What changed on screen in the last frame (<see cref="FrameDamage"/>). When the window can show part of its
    /// back buffer (<see cref="PartialPresent"/>), frames drawn straight into the window redraw only inside it and
    /// show only it.
    /// </summary>
    public FrameDamage Damage { get; } = new();

    /// <summary>
    /// Whether frames may redraw and show only what changed; off, every frame draws and swaps the whole screen
    /// (the limit probes, which measure exactly that).
    /// </summary>
    public bool PartialRedraw { get; set; } = true;

    /// <summary>
    /// The window library paces the loop inside its end of frame (the host's comparison mode): every frame then
    /// goes through it and swaps whole.
    /// </summary>
    internal bool LibraryPaces { get; set; }

    /// <summary>Whether the window can show part of its back buffer without a swap (GLX_MESA_copy_sub_buffer).</summary>
    public bool PartialPresent
    {
        get
        {
            if (!_subBufferProbed)
            {
                _subBufferProbed = true;
                _subBuffer = GlxSubBufferPresent.TryOpen();
            }
            return _subBuffer != null;
        }
    }

    /// <summary>The whole kept back buffer is shown at least this often, so a window uncovered meanwhile is never left stale.</summary>
    public const double FullPresentSeconds = 0.5;

    /// <summary>Frames of the last one shown by copying the damage only, and frames whose drawing was skipped (nothing changed), since start.</summary>
    public int PartialFrames { get; private set; }
    public int SkippedFrames { get; private set; }

    /// <summary>The next present shows the whole back buffer (the window was uncovered, refocused, restored).</summary>
    public void RequestFullPresent() => _fullPresentDue = true;

    public GlRenderer(Engine engine)
    {
        _engine = engine;
        _pass = _immediate;
        StillLayers = new StillLayerCache { Released = ReleaseLayer };
        _textureId = _res.TextureId;
        _batch = new StreamBatch(_textureId);
        var piece = _programs[Shader.Piece] = new GlProgram(Shader.Piece, GlShaders.Piece, new[] { "_MainTex", "ShadowTex", "GlareTex", "MaskTex" },
            new[] { ("Alpha", 1f), ("FullVolume", 1f), ("ShadowVolume", 1f), ("GlareVolume", 1f), ("MaskScale", 1f), ("MaskOffset", 0f),
                ("MaskRange", Shader.DefaultMaskRange) }, Array.Empty<(string, Color)>());
        piece.AddPresence("MaskTex", "HasMask");
        // A piece without a glare map gets no glare (white would wash it out); a missing shadow map is white, no shadow.
        piece.ClearWhenMissing.Add("GlareTex");
        piece.ClearTexture = _res.Clear;
        _programs[Shader.Shadow] = new GlProgram(Shader.Shadow, GlShaders.Shadow, Array.Empty<string>(),
            Array.Empty<(string, float)>(), new[] { ("_BaseColor", Color.Black) });
        _programs[Shader.UnlitTexture] = new GlProgram(Shader.UnlitTexture, GlShaders.UnlitTexture, new[] { "_MainTex" },
            Array.Empty<(string, float)>(), new[] { ("_Color", Color.White) });
        _sprite = _programs[Shader.Sprite] = new GlProgram(Shader.Sprite, GlShaders.Sprite, new[] { "_MainTex" },
            Array.Empty<(string, float)>(), new[] { ("_Color", Color.White) });
        _text = new GlProgram("UI/Text", GlShaders.Text, new[] { "_MainTex" }, Array.Empty<(string, float)>(), new[] { ("_Color", Color.White) });
    }

    /// <summary>Something besides renderers that draws into cameras (UI canvases).</summary>
    internal void AddSource(IDrawSource source) => _sources.Add(source);

    /// <summary>
    /// Adds an item that is not a renderer to the camera's world render list, sorted with its keys; the still-layer
    /// cache plans it by <paramref name="still"/> (no key: drawn live).
    /// </summary>
    internal void AddWorldItem(ICustomDraw item, float worldZ, int queue, int sortingOrder, StillItem still = default)
    {
        _pass.Custom.Add(item);
        _pass.CustomStill.Add(still);
        _pass.World.Add(worldZ, queue, sortingOrder);
    }

    /// <summary>
    /// Draws the overlay items over the screen after every camera, in order, with runs of still ones from cached
    /// layers planned as one more list of <see cref="StillLayers"/> (owned by <paramref name="owner"/>).
    /// </summary>
    internal void DrawOverlayItems(IReadOnlyList<ICustomDraw> items, IReadOnlyList<StillItem> still, in Matrix4x4 vp, Vector2Int screen, object owner)
    {
        if (!ReferenceEquals(_plannedOverlays, items)) PlanOverlayItems(items, still, vp, screen, owner);
        _plannedOverlays = null;
        DrawPlannedOverlays(items, vp, screen);
    }

    /// <summary>
    /// Plans the overlay items of this frame before anything draws, so the frame's damage knows them; the
    /// <see cref="DrawOverlayItems"/> that follows with the same list draws this plan.
    /// </summary>
    internal void PlanOverlayItems(IReadOnlyList<ICustomDraw> items, IReadOnlyList<StillItem> still, in Matrix4x4 vp, Vector2Int screen, object owner)
    {
        _overlayEntries.Clear();
        for (int i = 0; i < items.Count; i++) _overlayEntries.Add(new WorldRenderEntry(null, i, 0f, WorldRenderList.DefaultQueue, 0, i));
        StillLayers.PlanOverlays(owner, _engine.Clock.FrameCount, still, vp, screen.X, screen.Y, _overlayRuns);
        _plannedOverlays = items;
        _plannedOverlayStill = still;
        _overlayOwner = owner;
    }

    private object? _overlayOwner;

    private void DrawPlannedOverlays(IReadOnlyList<ICustomDraw> items, in Matrix4x4 vp, Vector2Int screen)
    {
        _overlayItems = items;
        uint fb = _direct ? 0u : _screen.Id;
        int drawn = 0, next = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (next < _overlayRuns.Count && _overlayRuns[next].Start == i)
            {
                var run = _overlayRuns[next++];
                drawn += DrawRun(run, _overlayEntries, vp, default, 0f, 0f, fb, screen.X, screen.Y) + 1;
                i = run.End - 1;
                continue;
            }
            items[i].Draw(this, vp);
            drawn++;
        }
        DrawnItems += drawn;
        _overlayItems = Array.Empty<ICustomDraw>();
    }

    internal GlProgram Program(string? shader) =>
        shader != null && _programs.TryGetValue(shader, out var p) ? p : _programs[Shader.UnlitTexture];

    internal uint TextureId(Texture? t) => _res.TextureId(t);

    public bool UploadsTextures => true;

    /// <summary>Uploads a texture now (as its first draw would), dropping its CPU copy when the texture allows it.</summary>
    public void Upload(Texture2D texture) => _res.TextureId(texture);

    /// <summary>
    /// Bytes of texture pixels the upload dropped from memory since the last call (the GPU holds them), so the host
    /// can hand the freed memory back to the system.
    /// </summary>
    public long TakeReleasedBytes()
    {
        long n = _res.ReleasedBytes;
        _res.ReleasedBytes = 0;
        return n;
    }

    /// <summary>Frees now the GPU objects of meshes and textures nobody holds (otherwise done every 300 frames).</summary>
    public void FreeUnused() => _res.Sweep();

    public Texture2D CaptureScreen()
    {
        if (_direct)
        {
            // The window's back buffer holds the frame only until it is shown: after that, draw it again off-screen.
            if (_unshown || _tracked) return ReadWindow();
            RenderFrame(_directSize, offScreen: true);
        }
        if (!_hasScreen) return new Texture2D(1, 1);
        var tex = new Texture2D(_screen.Texture.Width, _screen.Texture.Height);
        GlResources.ReadPixels(_screen.Texture.Id, tex.Width, tex.Height, tex.Pixels);
        return tex;
    }

    /// <summary>
    /// Renders every camera. When the game screen is the whole window, the screen cameras draw straight into the
    /// window's back buffer (nothing of it is visible before the swap); otherwise into a game-screen sized target
    /// that <see cref="Present"/> copies into the letterbox.
    /// </summary>
    public void RenderFrame(Vector2Int screen) =>
        RenderFrame(screen, screen.X != global::Raylib_cs.Raylib.GetRenderWidth() || screen.Y != global::Raylib_cs.Raylib.GetRenderHeight()
            || ScreenBlurActive());

    /// <summary>Whether an enabled screen camera has an active blur (its output must be readable, so off-screen).</summary>
    private bool ScreenBlurActive()
    {
        foreach (var c in _engine.Cameras)
            if (c.TargetTexture is null && c.IsActiveAndEnabled && BlurEffect.Of(c) != null) return true;
        return false;
    }

    private void RenderFrame(Vector2Int screen, bool offScreen)
    {
        _watch.Restart();
        _batch.EndFrame();
        _direct = !offScreen;
        _directSize = screen;
        _unshown = _direct;
        if (offScreen) EnsureScreen(screen);
        else DropScreen();
        uint screenFb = _direct ? 0u : _screen.Id;
        DrawCalls = 0;
        DrawnItems = 0;
        _batch.DrawCalls = 0;
        BeginGl();
        var cameras = _engine.Cameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();
        foreach (var cam in cameras)
            if (cam.TargetTexture != null) DrawToTexture(cam);

        // An overlay that covers the screen opaquely hides every screen camera: they are not drawn.
        bool covered = false;
        _plannedOverlays = null;
        foreach (var source in _sources) covered |= source.PrepareOverlays(this, screen);
        var screenCameras = covered ? Array.Empty<Camera>() : cameras.Where(c => c.TargetTexture is null).ToArray();
        // Drawn into the kept back buffer, the frame is planned first so that it can redraw only what changed.
        bool track = _direct && PartialRedraw && !LibraryPaces && PartialPresent;
        bool planned = track && screenCameras.Length == 1;
        bool skip = false;
        _clip = null;
        if (track)
        {
            skip = PlanDamage(screenCameras, planned, screen);
            if (!skip && !Damage.IsFull)
            {
                var (x0, y0, x1, y1) = Damage.Rect;
                _clip = (x0, y0, x1 - x0, y1 - y0);
            }
        }
        if (skip) SkippedFrames++;
        else
        {
            Bind(screenFb, screen.X, screen.Y);
            // The screen starts opaque black unless the first screen camera clears it anyway.
            var firstScreen = cameras.FirstOrDefault(c => c.TargetTexture is null);
            if (firstScreen is null || firstScreen.ClearFlags != CameraClearFlags.SolidColor || firstScreen.BackgroundColor.A < 1f)
            {
                Rlgl.ClearColor(0, 0, 0, 255);
                Rlgl.ClearScreenBuffers();
            }
            if (planned) Execute(_screenPass, screenFb, screen.X, screen.Y);
            else
                foreach (var cam in screenCameras)
                    Draw(cam, screenFb, screen.X, screen.Y, _direct ? 0u : _screen.Texture.Id);
            foreach (var source in _sources) source.DrawOverlays(this, screen);
        }
        _plannedOverlays = null;
        _clip = null;
        _pass = _immediate;
        _batch.Flush();
        EndGl();
        _tracked = track;
        // Whatever this frame leaves in the back buffer, it is swapped away: the next kept frame starts whole.
        if (!track) Damage.Invalidate();
        DrawCalls += _batch.DrawCalls;
        if (++_frames % 300 == 0)
        {
            _res.Sweep();
            _blur?.Trim();
        }
        RenderMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Plans the screen camera (when <paramref name="planned"/>: one screen camera, else the frame is damaged whole)
    /// and works out the frame's damage from it and the overlays planned by the sources. True when nothing changed and
    /// nothing needs drawing (every run only shows its layer), so the frame can be skipped altogether.
    /// </summary>
    private bool PlanDamage(Camera[] screenCameras, bool planned, Vector2Int screen)
    {
        Damage.Begin(screen.X, screen.Y);
        if (planned)
        {
            var cam = screenCameras[0];
            Prepare(_screenPass, cam, screen.X, screen.Y);
            Damage.AddPass(cam, StillLayers.PlannedItems, _screenPass.Runs, _screenPass.ToPixel, screen.X, screen.Y,
                FrameDamage.CameraState(cam, _screenPass.OpaqueFirst));
        }
        else if (screenCameras.Length > 0) Damage.Everything();
        // Overlay world space is screen pixels.
        if (_plannedOverlays != null)
            Damage.AddPass(_overlayOwner!, _plannedOverlayStill, _overlayRuns, Matrix4x4.Identity, screen.X, screen.Y, 0);
        Damage.End();
        if (!Damage.IsEmpty) return false;
        return OnlyShown(planned ? _screenPass.Runs : null) && OnlyShown(_plannedOverlays != null ? _overlayRuns : null);
    }

    /// <summary>Whether every run only shows a layer image that exists (nothing would be drawn into a layer).</summary>
    private static bool OnlyShown(List<StillRun>? runs)
    {
        if (runs is null) return true;
        foreach (var r in runs)
            if (r.Action != StillRunAction.Composite || r.Layer.Native is not RenderTexture2D) return false;
        return true;
    }

    /// <summary>Shows the game screen centred in the window with margins in <paramref name="margin"/>.</summary>
    public void Present(Letterbox box, Color margin, Action<Texture2D>? windowShot = null)
    {
        _watch.Restart();
        var window = new Vector2Int(global::Raylib_cs.Raylib.GetScreenWidth(), global::Raylib_cs.Raylib.GetScreenHeight());
        bool whole = box.X == 0 && box.Y == 0 && box.Width == window.X && box.Height == window.Y;
        if (_tracked && _direct && whole && windowShot == null && _subBuffer != null)
        {
            PresentKept();
            return;
        }
        global::Raylib_cs.Raylib.BeginDrawing();
        bool drawn = _direct && _unshown && box.X == 0 && box.Y == 0 && box.Width == window.X && box.Height == window.Y;
        if (!drawn && (!_hasScreen || box.X > 0 || box.Y > 0 || box.Width < window.X || box.Height < window.Y))
            global::Raylib_cs.Raylib.ClearBackground(ToRl(margin));
        if (_hasScreen && !drawn)
        {
            var tex = _screen.Texture;
            global::Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, global::Raylib_cs.Color.White);
        }
        if (windowShot != null)
        {
            global::Raylib_cs.Rlgl.DrawRenderBatchActive();
            windowShot(ReadWindow());
        }
        global::Raylib_cs.Raylib.EndDrawing();
        _unshown = false;
        // A swap leaves the back buffer undefined: the next kept frame is drawn and shown whole.
        Damage.Invalidate();
        _fullPresentDue = true;
        PresentMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Shows a frame drawn into the kept back buffer by copying its damage to the window (nothing when nothing
    /// changed; all of it on request, after a whole-screen damage and every <see cref="FullPresentSeconds"/>), then
    /// polls the window's events as the window library's end of frame would (its swap is what is left out).
    /// </summary>
    private void PresentKept()
    {
        Rlgl.DrawRenderBatchActive();
        int w = global::Raylib_cs.Raylib.GetRenderWidth(), h = global::Raylib_cs.Raylib.GetRenderHeight();
        double now = _clock.Elapsed.TotalSeconds;
        var (rx0, ry0, rx1, ry1) = Damage.ChangedRect;
        // Copying a box costs about twice a swap per pixel here: a frame whose own changes cover most of the screen
        // (the camera moving, pieces flying everywhere) is swapped, and the next one drawn whole (once things rest,
        // it is shown by one whole copy and the buffer is kept again).
        if (Damage.ChangedWhole || 2L * (rx1 - rx0) * (ry1 - ry0) > (long)w * h)
        {
            global::Raylib_cs.Raylib.BeginDrawing();
            global::Raylib_cs.Raylib.EndDrawing();
            Damage.Invalidate();
            _fullPresentDue = true;
            _lastFullPresent = now;
            PresentMilliseconds = _watch.Elapsed.TotalMilliseconds;
            return;
        }
        if (_fullPresentDue || Damage.IsFull || now - _lastFullPresent >= FullPresentSeconds)
        {
            _subBuffer!.Copy(0, 0, w, h);
            _lastFullPresent = now;
            _fullPresentDue = false;
        }
        else if (!Damage.IsEmpty)
        {
            var (x0, y0, x1, y1) = Damage.Rect;
            _subBuffer!.Copy(x0, y0, x1 - x0, y1 - y0);
            PartialFrames++;
        }
        global::Raylib_cs.Raylib.PollInputEvents();
        // The back buffer keeps the frame: it can still be read (a screenshot) after it was shown.
        PresentMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// The window's pixels as shown (read from the X server), when the last frame was drawn into the kept back buffer;
    /// null otherwise. Against <see cref="CaptureScreen"/> after a whole redraw it checks that showing only the
    /// damage left nothing stale.
    /// </summary>
    public Texture2D? ReadShown()
    {
        if (!_tracked || !_direct || _subBuffer is null) return null;
        return _subBuffer.ReadShown(global::Raylib_cs.Raylib.GetRenderWidth(), global::Raylib_cs.Raylib.GetRenderHeight());
    }

    /// <summary>The whole window as drawn so far this frame (margins included).</summary>
    private static unsafe Texture2D ReadWindow()
    {
        int w = global::Raylib_cs.Raylib.GetRenderWidth(), h = global::Raylib_cs.Raylib.GetRenderHeight();
        var tex = new Texture2D(Math.Max(1, w), Math.Max(1, h));
        // Screen pixels come top row first; textures keep the bottom row first.
        var data = (Color32*)global::Raylib_cs.Rlgl.ReadScreenPixels(w, h);
        if (data == null) return tex;
        for (int y = 0; y < h; y++)
            new ReadOnlySpan<Color32>(data + (h - 1 - y) * w, w).CopyTo(tex.Pixels.AsSpan(y * w, w));
        global::Raylib_cs.Raylib.MemFree(data);
        return tex;
    }

    public void RenderCamera(Camera camera)
    {
        BeginGl();
        if (camera.TargetTexture != null)
            DrawToTexture(camera);
        else if (_direct)
        {
            Draw(camera, 0, _directSize.X, _directSize.Y, 0); // the back buffer cannot be blurred; the next frame is off-screen
            Damage.Invalidate(); // drawn outside the damage: the next frame redraws all of it
        }
        else if (_hasScreen)
            Draw(camera, _screen.Id, _screen.Texture.Width, _screen.Texture.Height, _screen.Texture.Id);
        _batch.Flush();
        EndGl();
    }

    public void SyncToCpu(RenderTexture texture)
    {
        var gt = _res.Target(texture);
        Rlgl.DrawRenderBatchActive();
        GlResources.ReadPixels(gt.Id, texture.Width, texture.Height, texture.Pixels);
    }

    private void EnsureScreen(Vector2Int size)
    {
        if (_hasScreen && _screen.Texture.Width == size.X && _screen.Texture.Height == size.Y) return;
        if (_hasScreen) global::Raylib_cs.Raylib.UnloadRenderTexture(_screen);
        _screen = ColorTarget.Load(size.X, size.Y);
        global::Raylib_cs.Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Point);
        _hasScreen = true;
    }

    private void DropScreen()
    {
        if (_hasScreen) global::Raylib_cs.Raylib.UnloadRenderTexture(_screen);
        _hasScreen = false;
    }

    private static void BeginGl()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static void EndGl()
    {
        Rlgl.DisableScissorTest();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableFramebuffer();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, global::Raylib_cs.Raylib.GetRenderWidth(), global::Raylib_cs.Raylib.GetRenderHeight());
        Rlgl.EnableBackfaceCulling();
    }

    private void Bind(uint framebuffer, int width, int height)
    {
        _batch.Flush();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        // Only the window's back buffer is clipped to the damage; layers and textures always draw whole.
        if (framebuffer == 0 && _clip is { } c)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(c.X, c.Y, c.W, c.H);
        }
        else Rlgl.DisableScissorTest();
    }

    private void DrawToTexture(Camera cam)
    {
        var gt = _res.Target(cam.TargetTexture!);
        Draw(cam, gt.Framebuffer, cam.TargetTexture!.Width, cam.TargetTexture.Height, gt.Id);
    }

    /// <summary>Draws a camera, then blurs what it drew when it has an active blur and its target is a texture.</summary>
    private void Draw(Camera cam, uint framebuffer, int width, int height, uint texture)
    {
        Draw(cam, framebuffer, width, height);
        var blur = BlurEffect.Of(cam);
        if (blur is null || texture == 0) return;
        _blur ??= new GlBlur();
        _blur.Apply(_batch, framebuffer, texture, width, height, blur.Sigma);
        Bind(framebuffer, width, height);
    }

    private void Draw(Camera cam, uint framebuffer, int width, int height)
    {
        Prepare(_immediate, cam, width, height);
        Execute(_immediate, framebuffer, width, height);
    }

    /// <summary>Builds, sorts and plans a camera's list for a target of this size, drawing nothing yet.</summary>
    private void Prepare(CameraPass pass, Camera cam, int width, int height)
    {
        float aspect = height == 0 ? 1f : (float)width / height;
        pass.Camera = cam;
        pass.Hh = cam.OrthographicSize;
        pass.Hw = pass.Hh * aspect;
        pass.View = cam.WorldToCameraMatrix;
        pass.Vp = pass.View * Ortho(pass.Hw, pass.Hh, cam.NearClipPlane, cam.FarClipPlane);
        _pass = pass;
        pass.World.Build(_engine, cam);
        pass.Custom.Clear();
        pass.CustomStill.Clear();
        foreach (var source in _sources) source.AddWorldItems(this, cam);
        pass.World.Sort();
        var entries = pass.World.Entries;
        pass.ToPixel = pass.Vp * ClipToPixel(width, height);
        StillLayers.Plan(cam, entries, pass.CustomStill, pass.ToPixel, width, height, pass.Runs);
        // A first sprite that covers the target opaquely replaces it: no clear, and no blending when it draws live (the
        // board's background while the camera moves). In a replacing layer it is copied whole over the target anyway.
        pass.OpaqueFirst = entries.Count > 0 && entries[0].Renderer is SpriteRenderer first
            && RenderVisibility.CoversOpaque(first, pass.ToPixel, width, height);
    }

    /// <summary>Draws a planned camera pass into the framebuffer.</summary>
    private void Execute(CameraPass pass, uint framebuffer, int width, int height)
    {
        _pass = pass;
        var cam = pass.Camera;
        Bind(framebuffer, width, height);
        var entries = pass.World.Entries;
        var vp = pass.Vp;
        var view = pass.View;
        float hw = pass.Hw, hh = pass.Hh;
        bool opaqueFirst = pass.OpaqueFirst;
        var runs = pass.Runs;
        if (cam.ClearFlags == CameraClearFlags.SolidColor && !opaqueFirst)
        {
            Color32 bg = cam.BackgroundColor;
            Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
            Rlgl.ClearScreenBuffers();
        }
        int drawn = 0, next = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (next < runs.Count && runs[next].Start == i)
            {
                var run = runs[next++];
                drawn += DrawRun(run, entries, vp, view, hw, hh, framebuffer, width, height) + 1;
                i = run.End - 1;
                continue;
            }
            if (i == 0 && opaqueFirst)
            {
                _batch.Flush();
                Rlgl.DisableColorBlend();
                DrawSprite((SpriteRenderer)entries[0].Renderer!, vp);
                _batch.Flush();
                Rlgl.EnableColorBlend();
                drawn++;
                continue;
            }
            if (DrawEntry(entries[i], vp, view, hw, hh)) drawn++;
        }
        DrawnItems += drawn;
        _batch.Flush();
    }

    /// <summary>
    /// Draws one entry of the camera's list (or of the overlay list, whose entries are all items) unless it lies
    /// wholly outside the view or draws nothing; true when drawn.
    /// </summary>
    private bool DrawEntry(in WorldRenderEntry entry, in Matrix4x4 vp, in Matrix4x4 view, float hw, float hh)
    {
        if (entry.Renderer is not { } rd)
        {
            (_overlayItems.Count > 0 ? _overlayItems : _pass.Custom)[entry.Added].Draw(this, vp);
            return true;
        }
        if (RenderVisibility.DrawsNothing(rd)) return false;
        // Cull what lies wholly outside the view (the camera is not rotated about x or y in this game).
        var b = rd.WorldBounds;
        var c = Vector3.Transform(b.Center, view);
        var e = b.Extents;
        float ex = e.X + e.Y, ey = ex;
        if (c.X - ex > hw || c.X + ex < -hw || c.Y - ey > hh || c.Y + ey < -hh) return false;
        if (rd is MeshRenderer mr) DrawMesh(mr, vp);
        else if (rd is SpriteRenderer sr) DrawSprite(sr, vp);
        return true;
    }

    /// <summary>
    /// Brings a run's layer up to date (see <see cref="StillLayer"/>), then puts it over the camera's target with one
    /// full-target quad. Returns how many entries were drawn into the layer.
    /// </summary>
    private int DrawRun(in StillRun run, IReadOnlyList<WorldRenderEntry> entries, in Matrix4x4 vp, in Matrix4x4 view, float hw, float hh,
        uint framebuffer, int width, int height)
    {
        var layer = run.Layer;
        int from = run.DrawFrom, drawn = 0;
        var toPixel = vp * ClipToPixel(width, height);
        if (run.Action == StillRunAction.Reproject)
        {
            if (layer.Native is RenderTexture2D held && StillLayerReprojection.ImageToTarget(layer, toPixel) is { } toTarget)
            {
                DrawReprojected(layer, held, toTarget, width, height);
                return 0;
            }
            // The image was dropped since (caching switched off and on): the run draws live under this view.
            for (int i = run.Start; i < run.End; i++)
                if (DrawEntry(entries[i], vp, view, hw, hh)) drawn++;
            return drawn;
        }
        bool rebuild = run.Action == StillRunAction.Build || layer.Native is not RenderTexture2D;
        if (layer.PlaceImage(toPixel, rebuild)) rebuild = true;
        int iw = layer.ImageWidth, ih = layer.ImageHeight;
        if (layer.Native is not RenderTexture2D image || image.Texture.Width != iw || image.Texture.Height != ih)
        {
            ReleaseLayer(layer);
            image = ColorTarget.Load(iw, ih);
            LayerImages++;
            LayerImageBytes += 4L * image.Texture.Width * image.Texture.Height;
            PeakLayerImageBytes = Math.Max(PeakLayerImageBytes, LayerImageBytes);
            global::Raylib_cs.Raylib.SetTextureFilter(image.Texture, TextureFilter.Point);
            global::Raylib_cs.Raylib.SetTextureWrap(image.Texture, TextureWrap.Clamp);
            layer.Native = image;
            rebuild = true;
        }
        if (rebuild) from = run.Start;
        if (from < run.End || rebuild)
        {
            Bind(image.Id, iw, ih);
            if (rebuild)
            {
                Color32 bg = layer.Replaces ? layer.Background : default;
                Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                Rlgl.ClearScreenBuffers();
            }
            var toImage = iw == layer.Width && ih == layer.Height ? vp : vp * ClipToImage(layer);
            for (int i = from; i < run.End; i++)
                if (DrawEntry(entries[i], toImage, view, hw, hh)) drawn++;
            Bind(framebuffer, width, height);
        }
        _batch.Flush();
        // A replacing layer is the target's whole content; any other holds premultiplied colour.
        if (layer.Replaces) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        // Only the part of the image the run drew in is put over the target (a tray strip, not the whole screen).
        var (x0, y0, x1, y1) = ImageRect(layer, toPixel);
        if (x1 > x0)
        {
            float w = Math.Max(1, layer.Width), h = Math.Max(1, layer.Height);
            float cx0 = 2f * x0 / w - 1f, cx1 = 2f * x1 / w - 1f, cy0 = 2f * y0 / h - 1f, cy1 = 2f * y1 / h - 1f;
            float u0 = (x0 - layer.ImageX) / (float)iw, u1 = (x1 - layer.ImageX) / (float)iw;
            float v0 = (y0 - layer.ImageY) / (float)ih, v1 = (y1 - layer.ImageY) / (float)ih;
            _batch.Begin(_programs[Shader.UnlitTexture], image.Texture.Id, Matrix4x4.Identity, Color.White);
            _batch.Quad(new Vector3(cx0, cy0, 0), new Vector3(cx0, cy1, 0), new Vector3(cx1, cy1, 0), new Vector3(cx1, cy0, 0),
                new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), 0xFFFFFFFFu);
            _batch.Flush();
        }
        if (layer.Replaces) Rlgl.EnableColorBlend();
        else
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        return drawn;
    }

    /// <summary>
    /// Puts the part of a blended layer's image its run drew in over the target, mapped by
    /// <paramref name="toTarget"/> (image pixels to target pixels: the view moved since it was drawn) and filtered.
    /// </summary>
    private void DrawReprojected(StillLayer layer, RenderTexture2D image, Matrix4x4 toTarget, int width, int height)
    {
        _batch.Flush();
        var (x0, y0, x1, y1) = ImageRect(layer, layer.View);
        if (x1 <= x0) return;
        float w = Math.Max(1, layer.ImageWidth), h = Math.Max(1, layer.ImageHeight);
        float ox = layer.ImageX, oy = layer.ImageY;
        Vector3 Corner(float x, float y)
        {
            var p = Vector3.Transform(new Vector3(x, y, 0f), toTarget);
            return new Vector3(2f * p.X / width - 1f, 2f * p.Y / height - 1f, 0f);
        }
        global::Raylib_cs.Raylib.SetTextureFilter(image.Texture, TextureFilter.Bilinear);
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        _batch.Begin(_programs[Shader.UnlitTexture], image.Texture.Id, Matrix4x4.Identity, Color.White);
        _batch.Quad(Corner(x0, y0), Corner(x0, y1), Corner(x1, y1), Corner(x1, y0),
            new Vector2((x0 - ox) / w, (y0 - oy) / h), new Vector2((x0 - ox) / w, (y1 - oy) / h),
            new Vector2((x1 - ox) / w, (y1 - oy) / h), new Vector2((x1 - ox) / w, (y0 - oy) / h), 0xFFFFFFFFu);
        _batch.Flush();
        global::Raylib_cs.Raylib.SetTextureFilter(image.Texture, TextureFilter.Point);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>The part of the layer's pixel rect under a view that its image holds (target pixels).</summary>
    private static (int X0, int Y0, int X1, int Y1) ImageRect(StillLayer layer, in Matrix4x4 worldToPixel)
    {
        var (x0, y0, x1, y1) = layer.PixelRect(worldToPixel);
        x0 = Math.Max(x0, layer.ImageX); y0 = Math.Max(y0, layer.ImageY);
        x1 = Math.Min(x1, layer.ImageX + layer.ImageWidth); y1 = Math.Min(y1, layer.ImageY + layer.ImageHeight);
        return x1 <= x0 || y1 <= y0 ? (0, 0, 0, 0) : (x0, y0, x1, y1);
    }

    /// <summary>The target's clip space to the clip space of a layer image that holds only its box of the target.</summary>
    private static Matrix4x4 ClipToImage(StillLayer layer)
    {
        float iw = layer.ImageWidth, ih = layer.ImageHeight;
        return Matrix4x4.CreateScale(layer.Width / iw, layer.Height / ih, 1f)
            * Matrix4x4.CreateTranslation((layer.Width - 2f * layer.ImageX) / iw - 1f, (layer.Height - 2f * layer.ImageY) / ih - 1f, 0f);
    }

    /// <summary>Clip space to target pixels (pixel centres at +0.5).</summary>
    private static Matrix4x4 ClipToPixel(int width, int height) =>
        Matrix4x4.CreateScale(width / 2f, height / 2f, 1f) * Matrix4x4.CreateTranslation(width / 2f, height / 2f, 0f);

    private void ReleaseLayer(StillLayer layer)
    {
        if (layer.Native is RenderTexture2D image)
        {
            global::Raylib_cs.Raylib.UnloadRenderTexture(image);
            LayerImages--;
            LayerImageBytes -= 4L * image.Texture.Width * image.Texture.Height;
        }
        layer.Native = null;
    }

    /// <summary>Orthographic projection (row-vector convention): camera space to clip space.</summary>
    internal static Matrix4x4 Ortho(float halfWidth, float halfHeight, float near, float far)
    {
        float depth = far - near;
        if (depth <= 0f) depth = 1f;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>Meshes up to this many vertices are merged into the stream batch with their neighbours in draw order.</summary>
    internal const int BatchedMeshVertices = 2048;

    private void DrawMesh(MeshRenderer mr, in Matrix4x4 vp)
    {
        var mesh = mr.Mesh;
        var mat = mr.SharedMaterial;
        if (mesh is null || mat is null) return;
        if (mesh.VertexCount <= BatchedMeshVertices) { BatchMesh(mr, mesh, mat, vp); return; }
        var gm = _res.Mesh(mesh);
        if (gm is null) return;
        _batch.Flush();
        var program = Program(mat.Shader);
        program.Apply(mr.Transform.LocalToWorldMatrix * vp, mat, _textureId, Color.White);
        GlResources.Draw(gm);
        DrawCalls++;
    }

    /// <summary>
    /// Adds a small mesh to the stream batch in world space. Consecutive pieces whose materials hold the same
    /// values (every piece owns a copy, but they share the textures and usually the floats) become one draw.
    /// </summary>
    private void BatchMesh(MeshRenderer mr, Mesh mesh, Material mat, in Matrix4x4 vp)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        int n = verts.Length, count = tris.Length - tris.Length % 3;
        if (n == 0 || count == 0) return;
        bool flat = mat.Shader == Shader.Shadow;
        var program = Program(flat ? Shader.Piece : mat.Shader);
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        bool hasUv = uv.Length == n, hasColors = colors.Length == n;
        // A masked shadow is cut out by the channel its piece's vertex colour picks, numbered by the flat flag.
        bool masked = flat && hasColors && mat.GetTexture("MaskTex") != null;
        if (flat) _batch.BeginFlat(program, vp, masked ? mat : null);
        else _batch.Begin(program, 0, vp, Color.White, mat);
        _batch.Reserve(n, count);
        uint flatColor = flat ? GlResources.Pack(mat.HasColor("_BaseColor") ? mat.GetColor("_BaseColor") : Color.Black) : 0u;
        var m = mr.Transform.LocalToWorldMatrix;
        int first = -1;
        for (int i = 0; i < n; i++)
        {
            int k = _batch.AddVertex(Vector3.Transform(verts[i], m), hasUv ? uv[i] : Vector2.Zero,
                flat ? flatColor : hasColors ? GlResources.Pack(colors[i]) : 0xFFFFFFFFu);
            if (i == 0) first = k;
        }
        if (flat) _batch.MarkFlat(first, masked ? 2f + Channel(colors[0]) : 1f);
        for (int i = 0; i < count; i++)
        {
            int t = tris[i];
            _batch.AddIndex(first + ((uint)t < (uint)n ? t : 0));
        }
    }

    /// <summary>The channel a mask weight colour picks: its largest component.</summary>
    private static int Channel(Color c)
    {
        int best = 0;
        float v = c.R;
        if (c.G > v) { best = 1; v = c.G; }
        if (c.B > v) { best = 2; v = c.B; }
        if (c.A > v) best = 3;
        return best;
    }

    private void DrawSprite(SpriteRenderer sr, in Matrix4x4 vp)
    {
        var sprite = sr.Sprite;
        if (sprite is null) return;
        var (min, max) = sr.LocalRect;
        var m = sr.Transform.LocalToWorldMatrix;
        var uv = sprite.UvRect;
        float u0 = uv.X, v0 = uv.Y, u1 = uv.Z, v1 = uv.W;
        if (sr.FlipX) (u0, u1) = (u1, u0);
        if (sr.FlipY) (v0, v1) = (v1, v0);
        var program = sr.SharedMaterial != null ? Program(sr.SharedMaterial.Shader) : _sprite;
        if (program.Name != Shader.Sprite) program = _sprite;
        var tint = sr.SharedMaterial?.HasColor("_Color") == true ? sr.SharedMaterial.GetColor("_Color") : Color.White;
        _batch.Begin(program, _res.TextureId(sprite.Texture), vp, tint);
        uint col = GlResources.Pack(sr.Color);
        _batch.Quad(
            Vector3.Transform(new Vector3(min.X, min.Y, 0), m), Vector3.Transform(new Vector3(min.X, max.Y, 0), m),
            Vector3.Transform(new Vector3(max.X, max.Y, 0), m), Vector3.Transform(new Vector3(max.X, min.Y, 0), m),
            new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), col);
    }

    internal static global::Raylib_cs.Color ToRl(Color c)
    {
        Color32 b = c;
        return new global::Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        if (_hasScreen) global::Raylib_cs.Raylib.UnloadRenderTexture(_screen);
        _hasScreen = false;
        _blur?.Dispose();
        StillLayers.Clear();
        _batch.Dispose();
        _res.Dispose();
        foreach (var p in _programs.Values) p.Unload();
        _text.Unload();
    }
}

/// <summary>A draw item that is not a renderer (a screen-space-camera canvas).</summary>
internal interface ICustomDraw
{
    void Draw(GlRenderer renderer, in Matrix4x4 viewProjection);
}

/// <summary>Adds draw items to cameras and draws overlays on top of the screen (UI canvases).</summary>
internal interface IDrawSource
{
    /// <summary>Adds this camera's items through <see cref="GlRenderer.AddWorldItem"/>.</summary>
    void AddWorldItems(GlRenderer renderer, Camera camera);
    /// <summary>Called before the frame's cameras: true when the overlays it will draw cover the screen opaquely.</summary>
    bool PrepareOverlays(GlRenderer renderer, Vector2Int screen);
    void DrawOverlays(GlRenderer renderer, Vector2Int screen);
}

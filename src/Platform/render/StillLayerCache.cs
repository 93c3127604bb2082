using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Decides which parts of a camera's sorted world list are drawn from cached images instead of live. Every
/// renderer gets a signature each frame from everything that decides its pixels (world matrix, mesh and its
/// version, sprite, colour, flips, material and the versions of its textures, sorting order, layer); a renderer
/// whose signature is the same as on an earlier frame is still. A run is a stretch of at least
/// <see cref="MinRunEntries"/> consecutive still renderers (items that are not renderers, such as canvases, and
/// changed renderers end it). The first <see cref="MaxLayers"/> runs of a camera each own a
/// <see cref="StillLayer"/>: a run seen on two frames in a row with the same entries and the same view is drawn
/// into its layer once and then only shown; a run that continues the layer's entries with new ones on top (a piece
/// put down over the others) is drawn onto the layer; anything else (a piece picked up, a group changed, the view
/// panned or zoomed, the target resized) draws live until it holds still again. Both renderers plan through this
/// class, so they cache the same runs.
/// </summary>
public sealed class StillLayerCache
{
    /// <summary>Runs shorter than this draw live: showing a layer costs a full-target quad.</summary>
    public const int MinRunEntries = 3;
    /// <summary>Layers per camera (each is the size of its target).</summary>
    public const int MaxLayers = 3;
    /// <summary>Frames a camera's layer may go unused before it is freed.</summary>
    public const int IdleFrames = 120;

    private sealed class CameraState
    {
        public Dictionary<Renderer, (ulong Signature, int Since)> Signatures = new(ReferenceEqualityComparer.Instance);
        public Dictionary<Renderer, (ulong Signature, int Since)> Spare = new(ReferenceEqualityComparer.Instance);
        public readonly StillLayer?[] Layers = new StillLayer?[MaxLayers];
        /// <summary>Per layer: the run seen on the last frame it drew live, to be cached when seen again.</summary>
        public readonly StillLayer[] Pending = { new(), new(), new() };
        public int LastFrame = -1;
    }

    private readonly Dictionary<Camera, CameraState> _cameras = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Renderer, ulong)> _run = new();
    private int _sweepFrame;

    /// <summary>When false, every camera draws live (and the layers are freed).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) Clear();
        }
    }
    private bool _enabled = true;

    /// <summary>Called when a layer is dropped, so the renderer frees its <see cref="StillLayer.Native"/>.</summary>
    public Action<StillLayer>? Released { get; set; }

    /// <summary>Entries of the last planned camera shown from a layer without being drawn.</summary>
    public int CompositedEntries { get; private set; }
    /// <summary>Layers built from scratch, and runs drawn onto their layer, since this cache was made.</summary>
    public int Builds { get; private set; }
    public int Appends { get; private set; }
    /// <summary>Frames a layer was shown mapped into a view it was not drawn under, since this cache was made.</summary>
    public int Reprojections { get; private set; }

    /// <summary>
    /// Fills <paramref name="runs"/> (in list order) with the runs of <paramref name="entries"/> to draw through
    /// layers for this camera, its view-projection and its target size; every other entry draws live.
    /// </summary>
    /// <param name="firstDrawsLive">The first entry is left out of every run (an opaque backdrop drawn in place of the clear, which
    /// moves with the view): the runs after it can then be shown under a moving view (see <see cref="StillRunAction.Reproject"/>).</param>
    public void Plan(Camera camera, IReadOnlyList<WorldRenderEntry> entries, in Matrix4x4 viewProjection, int width, int height, List<StillRun> runs,
        bool firstDrawsLive = false)
    {
        runs.Clear();
        CompositedEntries = 0;
        if (!_enabled) return;
        int frame = camera.GameObject.Engine.Clock.FrameCount;
        if (!_cameras.TryGetValue(camera, out var state)) _cameras[camera] = state = new CameraState();
        UpdateSignatures(state, entries, frame);
        state.LastFrame = frame;

        bool clears = camera.ClearFlags == CameraClearFlags.SolidColor;
        int ordinal = 0;
        int i = firstDrawsLive ? 1 : 0;
        while (i < entries.Count && ordinal < MaxLayers)
        {
            if (!IsStill(state, entries[i], frame)) { i++; continue; }
            int start = i;
            _run.Clear();
            while (i < entries.Count && IsStill(state, entries[i], frame))
            {
                var r = entries[i].Renderer!;
                _run.Add((r, state.Signatures[r].Signature));
                i++;
            }
            if (_run.Count < MinRunEntries) continue;
            bool replaces = start == 0 && clears;
            var plan = PlanRun(state, ordinal, start, viewProjection, width, height, replaces, camera.BackgroundColor, frame);
            if (plan is { } p)
            {
                runs.Add(p);
                if (p.Action is StillRunAction.Composite or StillRunAction.Reproject) CompositedEntries += p.End - p.Start;
                else if (p.Action == StillRunAction.Append) CompositedEntries += p.DrawFrom - p.Start;
            }
            ordinal++;
        }
        for (int k = ordinal; k < MaxLayers; k++) state.Pending[k].Valid = false;
        if (frame - _sweepFrame >= IdleFrames) Sweep(frame);
    }

    private StillRun? PlanRun(CameraState state, int ordinal, int start, in Matrix4x4 vp, int width, int height, bool replaces, Color background, int frame)
    {
        int end = start + _run.Count;
        var layer = state.Layers[ordinal];
        if (layer is { Valid: true } && SameView(layer, vp, width, height, replaces, background))
        {
            int common = CommonPrefix(layer.Entries);
            if (common == layer.Entries.Count)
            {
                layer.LastUsedFrame = frame;
                if (common == _run.Count) return new StillRun(start, end, end, layer, StillRunAction.Composite);
                for (int k = common; k < _run.Count; k++) layer.Entries.Add(_run[k]);
                Grow(layer, common);
                Appends++;
                return new StillRun(start, end, start + common, layer, StillRunAction.Append);
            }
        }
        // The same entries under another view (the camera zooming or panning): shown mapped into it while it moves.
        bool reproject = layer is { Valid: true } && !replaces && SameEntries(layer.Entries)
            && StillLayerReprojection.Fits(layer, vp, width, height);
        var pending = state.Pending[ordinal];
        // A blended run that held still while the view moved is drawn under this view too, to be shown mapped into
        // the next ones; when the view stops, the run is drawn afresh under it.
        bool moving = !reproject && !replaces && !pending.Replaces && pending.Width == width && pending.Height == height;
        if (pending.Valid && pending.LastUsedFrame < frame && (SameView(pending, vp, width, height, replaces, background) || moving)
            && SameEntries(pending.Entries))
        {
            layer = state.Layers[ordinal] ??= new StillLayer();
            Set(layer, vp, width, height, replaces, background);
            layer.Entries.Clear();
            layer.Entries.AddRange(_run);
            layer.BoundsMin = new Vector3(float.PositiveInfinity);
            layer.BoundsMax = new Vector3(float.NegativeInfinity);
            Grow(layer, 0);
            layer.LastUsedFrame = frame;
            pending.Valid = false;
            Builds++;
            return new StillRun(start, end, start, layer, StillRunAction.Build);
        }
        Set(pending, vp, width, height, replaces, background);
        pending.LastUsedFrame = frame;
        pending.Entries.Clear();
        pending.Entries.AddRange(_run);
        if (!reproject) return null;
        layer!.LastUsedFrame = frame;
        Reprojections++;
        return new StillRun(start, end, end, layer, StillRunAction.Reproject);
    }

    /// <summary>Widens the layer's bounds by the world bounds of its entries from <paramref name="from"/> on.</summary>
    private static void Grow(StillLayer layer, int from)
    {
        Vector3 min = layer.BoundsMin, max = layer.BoundsMax;
        for (int k = from; k < layer.Entries.Count; k++)
        {
            var b = layer.Entries[k].Renderer.WorldBounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        layer.BoundsMin = min;
        layer.BoundsMax = max;
    }

    private static void Set(StillLayer layer, in Matrix4x4 vp, int width, int height, bool replaces, Color background)
    {
        layer.View = vp;
        layer.Width = width;
        layer.Height = height;
        layer.Replaces = replaces;
        layer.Background = background;
        layer.Valid = true;
    }

    private static bool SameView(StillLayer layer, in Matrix4x4 vp, int width, int height, bool replaces, Color background) =>
        layer.View == vp && layer.Width == width && layer.Height == height && layer.Replaces == replaces
        && (!replaces || layer.Background == background);

    private int CommonPrefix(List<(Renderer Renderer, ulong Signature)> cached)
    {
        int n = Math.Min(cached.Count, _run.Count), k = 0;
        while (k < n && ReferenceEquals(cached[k].Renderer, _run[k].Item1) && cached[k].Signature == _run[k].Item2) k++;
        return k;
    }

    private bool SameEntries(List<(Renderer Renderer, ulong Signature)> other) => other.Count == _run.Count && CommonPrefix(other) == _run.Count;

    private static bool IsStill(CameraState state, in WorldRenderEntry e, int frame) =>
        e.Renderer is { } r && state.Signatures.TryGetValue(r, out var s) && s.Since < frame;

    private static void UpdateSignatures(CameraState state, IReadOnlyList<WorldRenderEntry> entries, int frame)
    {
        var old = state.Signatures;
        var now = state.Spare;
        now.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Renderer is not { } r) continue;
            ulong sig = Signature(r, frame);
            // Planned again within the same frame: the signature keeps the frame it first had.
            now[r] = old.TryGetValue(r, out var prev) && prev.Signature == sig ? prev : (sig, frame);
        }
        state.Spare = old;
        state.Signatures = now;
    }

    /// <summary>A 64-bit digest of what decides a renderer's pixels; one that samples a render texture changes every frame.</summary>
    internal static ulong Signature(Renderer r, int frame)
    {
        var h = new Digest();
        var m = r.Transform.LocalToWorldMatrix;
        h.Add(m.M11); h.Add(m.M12); h.Add(m.M13); h.Add(m.M14);
        h.Add(m.M21); h.Add(m.M22); h.Add(m.M23); h.Add(m.M24);
        h.Add(m.M31); h.Add(m.M32); h.Add(m.M33); h.Add(m.M34);
        h.Add(m.M41); h.Add(m.M42); h.Add(m.M43); h.Add(m.M44);
        h.Add(r.SortingOrder);
        h.Add(r.GameObject.Layer);
        var mat = r.SharedMaterial;
        h.Add(mat is null ? 0 : RuntimeHelpers.GetHashCode(mat));
        if (mat != null)
        {
            h.Add(mat.Version);
            h.Add(mat.RenderQueue);
            foreach (var kv in mat.TextureTable)
                if (kv.Value is { } t) Add(ref h, t, frame);
        }
        switch (r)
        {
            case MeshRenderer mr:
                var mesh = mr.Mesh;
                h.Add(mesh is null ? 0 : RuntimeHelpers.GetHashCode(mesh));
                h.Add(mesh?.Version ?? 0);
                break;
            case SpriteRenderer sr:
                var sprite = sr.Sprite;
                h.Add(sprite is null ? 0 : RuntimeHelpers.GetHashCode(sprite));
                if (sprite?.Texture is { } st) Add(ref h, st, frame);
                var c = sr.Color;
                h.Add(c.R); h.Add(c.G); h.Add(c.B); h.Add(c.A);
                h.Add((sr.FlipX ? 1 : 0) | (sr.FlipY ? 2 : 0));
                break;
        }
        return h.Value;
    }

    private static void Add(ref Digest h, Texture t, int frame)
    {
        h.Add(t.Id);
        h.Add(t.Version);
        h.Add((int)t.FilterMode | ((int)t.WrapMode << 4));
        // A camera may draw into it on the GPU without its version changing.
        if (t is RenderTexture) h.Add(frame);
    }

    /// <summary>Frees the layers of cameras gone or not drawn lately, and layers left unused.</summary>
    private void Sweep(int frame)
    {
        _sweepFrame = frame;
        List<Camera>? gone = null;
        foreach (var (camera, state) in _cameras)
        {
            bool dead = camera.IsDestroyed || frame - state.LastFrame > IdleFrames;
            for (int k = 0; k < MaxLayers; k++)
                if (state.Layers[k] is { } layer && (dead || frame - layer.LastUsedFrame > IdleFrames))
                {
                    Release(layer);
                    state.Layers[k] = null;
                }
            if (dead) (gone ??= new()).Add(camera);
        }
        if (gone != null) foreach (var c in gone) _cameras.Remove(c);
    }

    /// <summary>Drops every layer (a renderer going away, or caching switched off).</summary>
    public void Clear()
    {
        foreach (var state in _cameras.Values)
            foreach (var layer in state.Layers)
                if (layer != null) Release(layer);
        _cameras.Clear();
    }

    private void Release(StillLayer layer)
    {
        layer.Valid = false;
        Released?.Invoke(layer);
        layer.Native = null;
    }

    /// <summary>FNV-1a over 32-bit words, rotated each step so high bits feed back down, with a final mix.</summary>
    private struct Digest
    {
        private ulong _h;
        private bool _started;

        public void Add(int v)
        {
            if (!_started) { _h = 14695981039346656037UL; _started = true; }
            _h = System.Numerics.BitOperations.RotateLeft((_h ^ (uint)v) * 1099511628211UL, 29);
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public readonly ulong Value
        {
            get
            {
                ulong x = _h;
                x ^= x >> 33;
                x *= 0xff51afd7ed558ccdUL;
                x ^= x >> 33;
                return x;
            }
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Decides which parts of a camera's sorted world list are drawn from cached images instead of live. Every entry
/// gets a signature each frame from everything that decides its pixels: a renderer from its world matrix, mesh
/// and its version, sprite, colour, flips, material and the versions of its textures, sorting order and layer; an
/// item that is not a renderer (a canvas) brings its own <see cref="StillItem"/>. An entry whose signature is the
/// same as on an earlier frame is still. A run is a stretch of consecutive still entries (an entry without a key,
/// and a changed one, end it) of at least <see cref="MinRunEntries"/> entries, or of any length when it holds a
/// canvas. The first <see cref="MaxLayers"/> runs of a camera are drawn through its <see cref="MaxLayers"/> layers,
/// each matched to a run by what it holds: a layer holding the same entries with the same view is only shown; a
/// layer holding the start of the run (a piece put down over the others, a tray and bar back at rest over the
/// board) has the rest drawn onto it; a run seen on two frames in a row is drawn once into a layer left unused for
/// <see cref="RecycleFrames"/> frames (over its image), else a free layer (or the one used least lately); anything else (a piece picked up, a group changed, a canvas changed, the target resized)
/// draws live until it holds still again. A blended run whose entries hold still while the view pans or zooms is
/// drawn under the moving view and then shown from that layer mapped into each new view
/// (<see cref="StillRunAction.Reproject"/>, when <see cref="StillLayerReprojection.Fits"/>), and drawn afresh once
/// the view holds still. The overlay canvases drawn over the screen after every camera are planned the same way, as one
/// more list with an owner of its own (<see cref="PlanOverlays"/>). Both renderers plan through this class, so
/// they cache the same runs.
/// </summary>
public sealed class StillLayerCache
{
    /// <summary>Runs of renderers shorter than this draw live: showing a layer costs a quad over the run's bounds.</summary>
    public const int MinRunEntries = 3;
    /// <summary>Layers per camera (each is the size of its target).</summary>
    public const int MaxLayers = 3;
    /// <summary>Frames a camera's layer may go unused before it is freed.</summary>
    public const int IdleFrames = 120;
    /// <summary>Frames a layer goes unused before a new run may be drawn over its image rather than into a new one.</summary>
    public const int RecycleFrames = 2;

    private sealed class OwnerState
    {
        public Dictionary<object, (ulong Signature, int Since)> Signatures = new(ReferenceEqualityComparer.Instance);
        public Dictionary<object, (ulong Signature, int Since)> Spare = new(ReferenceEqualityComparer.Instance);
        public readonly StillLayer?[] Layers = new StillLayer?[MaxLayers];
        /// <summary>Runs seen on the last frame they drew live, to be cached when seen again.</summary>
        public readonly StillLayer[] Pending = { new(), new(), new() };
        public int LastFrame = -1;
        public int Composited;
    }

    private readonly Dictionary<object, OwnerState> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<StillItem> _items = new();
    private readonly List<StillItem> _run = new();
    private int _sweepFrame, _lastFrame = -1;
    /// <summary>Numbers each plan, so a layer or a remembered run serves one run of a plan at most.</summary>
    private int _plan;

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

    /// <summary>Entries shown from a layer without being drawn, over every camera and overlay list planned in the latest frame.</summary>
    public int CompositedEntries
    {
        get
        {
            int n = 0;
            foreach (var state in _owners.Values)
                if (state.LastFrame == _lastFrame) n += state.Composited;
            return n;
        }
    }

    /// <summary>Layers built from scratch, and runs drawn onto their layer, since this cache was made.</summary>
    public int Builds { get; private set; }
    public int Appends { get; private set; }
    /// <summary>Frames a layer was shown mapped into a view it was not drawn under, since this cache was made.</summary>
    public int Reprojections { get; private set; }

    /// <summary>Layers holding a run now, over every camera and overlay list: each is an image a renderer keeps.</summary>
    public int HeldLayers
    {
        get
        {
            int n = 0;
            foreach (var state in _owners.Values)
                foreach (var layer in state.Layers)
                    if (layer is { Valid: true }) n++;
            return n;
        }
    }

    /// <summary>
    /// The keys, signatures and world boxes of the entries of the latest <see cref="Plan(Camera, IReadOnlyList{WorldRenderEntry}, in Matrix4x4, int, int, List{StillRun})"/>
    /// or <see cref="PlanOverlays"/>, in list order; null while the layers are switched off (nothing is signed then).
    /// </summary>
    public IReadOnlyList<StillItem>? PlannedItems => _enabled ? _items : null;

    /// <summary>
    /// Fills <paramref name="runs"/> (in list order) with the runs of <paramref name="entries"/> to draw through
    /// layers for this camera, its view-projection and its target size; every other entry draws live. Entries that
    /// are not renderers are never still.
    /// </summary>
    public void Plan(Camera camera, IReadOnlyList<WorldRenderEntry> entries, in Matrix4x4 viewProjection, int width, int height, List<StillRun> runs) =>
        Plan(camera, entries, Array.Empty<StillItem>(), viewProjection, width, height, runs);

    /// <summary>
    /// As <see cref="Plan(Camera, IReadOnlyList{WorldRenderEntry}, in Matrix4x4, int, int, List{StillRun})"/>, with
    /// the keys and signatures of the entries that are not renderers, indexed by their <see cref="WorldRenderEntry.Added"/> number.
    /// </summary>
    public void Plan(Camera camera, IReadOnlyList<WorldRenderEntry> entries, IReadOnlyList<StillItem> added, in Matrix4x4 viewProjection,
        int width, int height, List<StillRun> runs)
    {
        runs.Clear();
        if (!_enabled) return;
        int frame = camera.GameObject.Engine.Clock.FrameCount;
        _items.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Renderer is { } r)
            {
                var b = r.WorldBounds;
                _items.Add(new StillItem(r, Signature(r, frame), b.Min, b.Max));
            }
            else _items.Add((uint)e.Added < (uint)added.Count ? added[e.Added] : default);
        }
        PlanItems(camera, frame, camera.ClearFlags == CameraClearFlags.SolidColor, camera.BackgroundColor, viewProjection, width, height, runs);
    }

    /// <summary>
    /// Plans the overlay canvases drawn over a screen after every camera: <paramref name="items"/> in draw order,
    /// <paramref name="owner"/> standing for the screen (one per renderer), drawn with <paramref name="viewProjection"/>
    /// into a target of the screen's size that nothing clears first.
    /// </summary>
    public void PlanOverlays(object owner, int frame, IReadOnlyList<StillItem> items, in Matrix4x4 viewProjection, int width, int height, List<StillRun> runs)
    {
        runs.Clear();
        if (!_enabled) return;
        _items.Clear();
        for (int i = 0; i < items.Count; i++) _items.Add(items[i]);
        PlanItems(owner, frame, false, default, viewProjection, width, height, runs);
    }

    private void PlanItems(object owner, int frame, bool clears, Color background, in Matrix4x4 viewProjection, int width, int height, List<StillRun> runs)
    {
        if (!_owners.TryGetValue(owner, out var state)) _owners[owner] = state = new OwnerState();
        UpdateSignatures(state, frame);
        state.LastFrame = frame;
        _lastFrame = frame;
        state.Composited = 0;

        _plan++;
        int planned = 0;
        int i = 0;
        while (i < _items.Count && planned < MaxLayers)
        {
            if (!IsStill(state, i, frame)) { i++; continue; }
            int start = i;
            _run.Clear();
            while (i < _items.Count && IsStill(state, i, frame)) _run.Add(_items[i++]);
            if (_run.Count < MinRunEntries && !HasItem()) continue;
            bool replaces = start == 0 && clears;
            int first = runs.Count;
            PlanRun(state, start, viewProjection, width, height, replaces, background, frame, runs);
            for (int k = first; k < runs.Count; k++)
            {
                var p = runs[k];
                if (p.Action is StillRunAction.Composite or StillRunAction.Reproject) state.Composited += p.End - p.Start;
                else if (p.Action == StillRunAction.Append) state.Composited += p.DrawFrom - p.Start;
            }
            planned++;
        }
        // A run not seen again is not remembered: it must hold still over two frames in a row to be cached.
        foreach (var pending in state.Pending)
            if (pending.Plan != _plan) pending.Valid = false;
        if (frame - _sweepFrame >= IdleFrames) Sweep(frame);
    }

    /// <summary>
    /// The layer for one run: any layer of the camera that holds the start of the run (shown, or the rest drawn
    /// onto it); else, when the same run was seen on an earlier frame, a layer built for it (<see cref="BuildSlot"/>);
    /// else nothing, and the run is remembered. Layers are matched by what they hold, not by
    /// the run's place in the list, so a run that splits off (the board under a tray that scrolls) keeps its image.
    /// </summary>
    private void PlanRun(OwnerState state, int start, in Matrix4x4 vp, int width, int height, bool replaces, Color background, int frame,
        List<StillRun> runs)
    {
        int end = start + _run.Count;
        foreach (var layer in state.Layers)
        {
            if (layer is not { Valid: true } || layer.Plan == _plan || !SameView(layer, vp, width, height, replaces, background)) continue;
            int common = CommonPrefix(layer.Entries, 0);
            if (common != layer.Entries.Count) continue;
            layer.Plan = _plan;
            layer.LastUsedFrame = frame;
            if (common == _run.Count)
            {
                runs.Add(new StillRun(start, end, end, layer, StillRunAction.Composite));
                return;
            }
            if (PlanTail(state, start, common, vp, width, height, background, frame, runs, layer)) return;
            for (int k = common; k < _run.Count; k++) layer.Entries.Add(_run[k]);
            Grow(layer, common);
            Appends++;
            runs.Add(new StillRun(start, end, start + common, layer, StillRunAction.Append));
            return;
        }
        // The same entries under another view (the camera zooming or panning): shown mapped into it while it moves.
        StillLayer? reproject = null;
        if (!replaces)
            foreach (var layer in state.Layers)
                if (layer is { Valid: true } && layer.Plan != _plan && SameEntries(layer.Entries) && StillLayerReprojection.Fits(layer, vp, width, height))
                {
                    reproject = layer;
                    break;
                }
        foreach (var pending in state.Pending)
        {
            // A blended run that held still while the view moved is drawn under this view too, to be shown mapped
            // into the next ones; when the view stops, the run is drawn afresh under it.
            bool moving = reproject is null && !replaces && !pending.Replaces && pending.Width == width && pending.Height == height;
            if (!pending.Valid || pending.Plan == _plan || pending.LastUsedFrame >= frame) continue;
            bool sameView = SameView(pending, vp, width, height, replaces, background);
            // The run seen on the last frame, now with a few entries come to rest on top of it (a piece held under
            // the finger that stopped): the run seen is built as the body and the rest gets a small layer of its
            // own, so the next move of the piece shows the body as it is instead of drawing it all live.
            int body = sameView && pending.Entries.Count < _run.Count && CommonPrefix(pending.Entries, 0) == pending.Entries.Count
                ? pending.Entries.Count : _run.Count;
            if (body == _run.Count && (!(sameView || moving) || !SameEntries(pending.Entries))) continue;
            int slot = BuildSlot(state.Layers, frame);
            // Every slot already holds a run of this frame (small tails take slots of their own): draw live.
            if (slot < 0) break;
            var layer = state.Layers[slot] ??= new StillLayer();
            Set(layer, vp, width, height, replaces, background);
            layer.Entries.Clear();
            for (int k = 0; k < body; k++) layer.Entries.Add(_run[k]);
            layer.BoundsMin = new Vector3(float.PositiveInfinity);
            layer.BoundsMax = new Vector3(float.NegativeInfinity);
            Grow(layer, 0);
            layer.LastUsedFrame = frame;
            layer.Plan = _plan;
            pending.Valid = false;
            pending.Plan = _plan;
            Builds++;
            int first = runs.Count;
            if (body < _run.Count)
            {
                if (PlanTail(state, start, body, vp, width, height, background, frame, runs, layer))
                {
                    runs[first] = runs[first] with { DrawFrom = start, Action = StillRunAction.Build };
                    return;
                }
                // The rest is no small tail (a canvas, a wide group): the whole run goes into the layer.
                for (int k = body; k < _run.Count; k++) layer.Entries.Add(_run[k]);
                Grow(layer, body);
            }
            runs.Add(new StillRun(start, end, start, layer, StillRunAction.Build));
            return;
        }
        int free = FreeSlot(state.Pending);
        if (free >= 0)
        {
            var remembered = state.Pending[free];
            Set(remembered, vp, width, height, replaces, background);
            remembered.LastUsedFrame = frame;
            remembered.Plan = _plan;
            remembered.Entries.Clear();
            remembered.Entries.AddRange(_run);
        }
        if (reproject is null) return;
        reproject.Plan = _plan;
        reproject.LastUsedFrame = frame;
        Reprojections++;
        runs.Add(new StillRun(start, end, end, reproject, StillRunAction.Reproject));
    }

    /// <summary>
    /// The entries of the run past <paramref name="body"/>'s (those put down over it since it was drawn) kept in a
    /// small layer of their own above it instead of drawn onto it: picking one of them up again then leaves the run
    /// equal to the body, which is shown as it is instead of drawn afresh. A layer holding the start of the tail is
    /// shown (the rest drawn onto it); a tail of at most <see cref="MaxTailEntries"/> renderers within a small pixel
    /// box (<see cref="MaxTailShare"/>) is drawn into a slot no run used on this frame or the last. False (the tail
    /// goes onto the body) when neither applies.
    /// </summary>
    private bool PlanTail(OwnerState state, int start, int common, in Matrix4x4 vp, int width, int height, Color background, int frame,
        List<StillRun> runs, StillLayer body)
    {
        int end = start + _run.Count, tail = _run.Count - common;
        StillLayer? found = null;
        int held = 0;
        foreach (var layer in state.Layers)
        {
            if (layer is not { Valid: true } || layer.Plan == _plan || !SameView(layer, vp, width, height, false, background)) continue;
            int n = CommonPrefix(layer.Entries, common);
            if (n == 0 || n != layer.Entries.Count) continue;
            found = layer;
            held = n;
            break;
        }
        if (found is null)
        {
            if (tail > MaxTailEntries) return false;
            // Worth it only for a small box: a canvas or a bar across the screen costs one more large composite
            // every frame for as long as it lies there.
            for (int k = common; k < _run.Count; k++)
                if (_run[k].Key is not Renderer) return false;
            _probe.Width = width;
            _probe.Height = height;
            _probe.BoundsMin = new Vector3(float.PositiveInfinity);
            _probe.BoundsMax = new Vector3(float.NegativeInfinity);
            _probe.Entries.Clear();
            for (int k = common; k < _run.Count; k++) _probe.Entries.Add(_run[k]);
            Grow(_probe, 0);
            _probe.Entries.Clear();
            var (x0, y0, x1, y1) = _probe.PixelRect(vp);
            if ((long)(x1 - x0) * (y1 - y0) * MaxTailShare > (long)width * height) return false;
            int slot = QuietSlot(state.Layers, frame);
            if (slot < 0) return false;
            found = state.Layers[slot] ??= new StillLayer();
            Set(found, vp, width, height, false, background);
            found.Entries.Clear();
            found.BoundsMin = new Vector3(float.PositiveInfinity);
            found.BoundsMax = new Vector3(float.NegativeInfinity);
        }
        found.Plan = _plan;
        found.LastUsedFrame = frame;
        runs.Add(new StillRun(start, start + common, start + common, body, StillRunAction.Composite));
        if (held == tail)
        {
            runs.Add(new StillRun(start + common, end, end, found, StillRunAction.Composite));
            return true;
        }
        for (int k = common + held; k < _run.Count; k++) found.Entries.Add(_run[k]);
        Grow(found, held);
        if (held == 0) Builds++;
        else Appends++;
        runs.Add(new StillRun(start + common, end, start + common + held,
            found, held == 0 ? StillRunAction.Build : StillRunAction.Append));
        return true;
    }

    /// <summary>Entries past a layer's that are kept in a layer of their own (pieces put down over a board) at most.</summary>
    public const int MaxTailEntries = 8;
    /// <summary>Their pixel box covers at most this part (one over it) of the target.</summary>
    public const int MaxTailShare = 16;
    /// <summary>Measures a tail's pixel box before a slot is given to it.</summary>
    private readonly StillLayer _probe = new();

    /// <summary>A slot that is empty, or whose layer no run used on this frame or the one before; -1 when none.</summary>
    private int QuietSlot(StillLayer?[] slots, int frame)
    {
        int best = -1;
        for (int k = 0; k < slots.Length; k++)
        {
            var l = slots[k];
            if (l is null || !l.Valid) return k;
            if (l.Plan == _plan || l.LastUsedFrame >= frame - 1) continue;
            if (best < 0 || l.LastUsedFrame < slots[best]!.LastUsedFrame) best = k;
        }
        return best;
    }

    /// <summary>
    /// The slot a new layer is built in: a layer left unused for <see cref="RecycleFrames"/> frames is drawn over
    /// before an empty slot is taken, so its image serves the new run instead of a second one being made beside it
    /// until the sweep frees it (an image of the whole target is megabytes); else <see cref="FreeSlot"/>.
    /// </summary>
    private int BuildSlot(StillLayer?[] slots, int frame)
    {
        int stale = -1;
        for (int k = 0; k < slots.Length; k++)
            if (slots[k] is { Valid: true } l && l.Plan != _plan && frame - l.LastUsedFrame >= RecycleFrames
                && (stale < 0 || l.LastUsedFrame < slots[stale]!.LastUsedFrame))
                stale = k;
        return stale >= 0 ? stale : FreeSlot(slots);
    }

    /// <summary>A slot not used by the current plan: an empty one, else the one used least lately.</summary>
    private int FreeSlot(StillLayer?[] slots)
    {
        int best = -1;
        for (int k = 0; k < slots.Length; k++)
        {
            var l = slots[k];
            if (l is null || !l.Valid) return k;
            if (l.Plan == _plan) continue;
            if (best < 0 || l.LastUsedFrame < slots[best]!.LastUsedFrame) best = k;
        }
        return best;
    }

    /// <summary>Whether the run holds an entry that is not a renderer: a canvas draws many graphics, so its run is worth a layer at any length.</summary>
    private bool HasItem()
    {
        foreach (var e in _run)
            if (e.Key is not Renderer) return true;
        return false;
    }

    /// <summary>Widens the layer's bounds by the world bounds of its entries from <paramref name="from"/> on.</summary>
    private static void Grow(StillLayer layer, int from)
    {
        Vector3 min = layer.BoundsMin, max = layer.BoundsMax;
        for (int k = from; k < layer.Entries.Count; k++)
        {
            var e = layer.Entries[k];
            min = Vector3.Min(min, e.BoundsMin);
            max = Vector3.Max(max, e.BoundsMax);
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

    /// <summary>How many of <paramref name="cached"/>'s first entries equal the run's from <paramref name="offset"/> on.</summary>
    private int CommonPrefix(List<StillItem> cached, int offset)
    {
        int n = Math.Min(cached.Count, _run.Count - offset), k = 0;
        while (k < n && ReferenceEquals(cached[k].Key, _run[offset + k].Key) && cached[k].Signature == _run[offset + k].Signature) k++;
        return k;
    }

    private bool SameEntries(List<StillItem> other) => other.Count == _run.Count && CommonPrefix(other, 0) == _run.Count;

    private bool IsStill(OwnerState state, int i, int frame) =>
        _items[i].Key is { } key && state.Signatures.TryGetValue(key, out var s) && s.Since < frame && s.Signature == _items[i].Signature;

    private void UpdateSignatures(OwnerState state, int frame)
    {
        var old = state.Signatures;
        var now = state.Spare;
        now.Clear();
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Key is not { } key) continue;
            // Planned again within the same frame: the signature keeps the frame it first had.
            now[key] = old.TryGetValue(key, out var prev) && prev.Signature == it.Signature ? prev : (it.Signature, frame);
        }
        state.Spare = old;
        state.Signatures = now;
    }

    /// <summary>A 64-bit digest of what decides a renderer's pixels; one that samples a render texture changes every frame.</summary>
    internal static ulong Signature(Renderer r, int frame)
    {
        var h = new StillDigest();
        var m = r.Transform.LocalToWorldMatrix;
        h.Add(m);
        h.Add(r.SortingOrder);
        h.Add(r.GameObject.Layer);
        h.Add(r.SharedMaterial, frame);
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
                if (sprite?.Texture is { } st) h.Add(st, frame);
                h.Add(sr.Color);
                h.Add((sr.FlipX ? 1 : 0) | (sr.FlipY ? 2 : 0));
                break;
        }
        return h.Value;
    }

    /// <summary>Frees the layers of cameras gone or not drawn lately, and layers left unused.</summary>
    private void Sweep(int frame)
    {
        _sweepFrame = frame;
        List<object>? gone = null;
        foreach (var (owner, state) in _owners)
        {
            bool dead = owner is Camera { IsDestroyed: true } || frame - state.LastFrame > IdleFrames;
            for (int k = 0; k < MaxLayers; k++)
                if (state.Layers[k] is { } layer && (dead || frame - layer.LastUsedFrame > IdleFrames))
                {
                    Release(layer);
                    state.Layers[k] = null;
                }
            if (dead) (gone ??= new()).Add(owner);
        }
        if (gone != null) foreach (var o in gone) _owners.Remove(o);
    }

    /// <summary>Drops every layer (a renderer going away, or caching switched off).</summary>
    public void Clear()
    {
        foreach (var state in _owners.Values)
            foreach (var layer in state.Layers)
                if (layer != null) Release(layer);
        _owners.Clear();
    }

    private void Release(StillLayer layer)
    {
        layer.Valid = false;
        Released?.Invoke(layer);
        layer.Native = null;
    }
}

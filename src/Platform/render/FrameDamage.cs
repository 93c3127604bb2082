using System.Numerics;

namespace Platform;

/// <summary>
/// The part of the screen whose pixels can differ from the last frame shown, worked out from the frame's draw lists
/// against the last frame's. A frame is a sequence of passes (the screen cameras in order, then the overlay list);
/// each pass hands over its entries as the still-layer cache saw them (<see cref="StillItem"/>: key, signature,
/// world box) with the runs it planned. Per pass, entries are matched by key:
/// <list type="bullet">
/// <item>an entry whose signature, pixel box or drawing (live, or the layer and build it is shown from) changed
/// damages its old and its new box; one added damages its box, one gone its old box;</item>
/// <item>two entries that swapped places damage at least one of their boxes (every pair whose order flipped has
/// one member damaged, which holds their overlap);</item>
/// <item>a new, gone or reordered pass, a changed view, target size or clear, a pass without planned items (still
/// layers switched off), an entry without a key or with an unbounded box, a run shown mapped into a moved view, a
/// screen size change, and <see cref="Everything"/> damage the whole screen.</item>
/// </list>
/// Boxes are grown by <see cref="Margin"/> pixels for anti-aliased edges and filtering. In doubt everything is
/// damaged: a missed pixel would stay stale on screen.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>Pixels added round every box: anti-aliased edges, bilinear taps, rounding of the box's corners.</summary>
    public const int Margin = 2;

    private sealed class PassState
    {
        public object Owner = null!;
        public Matrix4x4 View;
        public int Width, Height;
        public ulong State;
        /// <summary>Every entry was recorded: the next frame can be compared with this one.</summary>
        public bool Known;
        public readonly List<Entry> Entries = new();
        public readonly Dictionary<object, int> Index = new(ReferenceEqualityComparer.Instance);
    }

    private readonly record struct Entry(object Key, ulong Signature, int X0, int Y0, int X1, int Y1, long Drawing);

    private List<PassState> _last = new(), _now = new();
    private readonly Stack<PassState> _free = new();
    private readonly Dictionary<StillLayer, long> _builds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<StillLayer> _seenLayers = new(ReferenceEqualityComparer.Instance);
    private long _nextBuild = 1;
    private int _width, _height;
    private bool _full, _open, _invalid = true, _forced;
    private int _x0, _y0, _x1, _y1;

    /// <summary>The whole screen is damaged this frame.</summary>
    public bool IsFull { get; private set; } = true;

    /// <summary>
    /// The frame's own changes cover the whole screen (a camera move, a resize...), as against a frame damaged whole
    /// only because the screen's last pixels were lost (<see cref="Invalidate"/>).
    /// </summary>
    public bool ChangedWhole { get; private set; } = true;

    /// <summary>The union of the boxes the frame's own changes damage (<see cref="Rect"/> without <see cref="Invalidate"/>).</summary>
    public (int X0, int Y0, int X1, int Y1) ChangedRect { get; private set; }

    /// <summary>Nothing on screen changed this frame.</summary>
    public bool IsEmpty => !IsFull && Rect.X1 <= Rect.X0;

    /// <summary>The union of the damaged boxes in screen pixels (origin bottom-left, ends exclusive); the whole screen when <see cref="IsFull"/>.</summary>
    public (int X0, int Y0, int X1, int Y1) Rect { get; private set; }

    /// <summary>Starts a frame for a screen of this size; a size other than the last frame's damages everything.</summary>
    public void Begin(int width, int height)
    {
        _open = true;
        _forced = _invalid;
        _full = width != _width || height != _height;
        _invalid = false;
        _width = width;
        _height = height;
        (_x0, _y0, _x1, _y1) = (width, height, 0, 0);
        foreach (var p in _now) Recycle(p);
        _now.Clear();
        _seenLayers.Clear();
    }

    /// <summary>Damages the whole screen this frame (a blur, a frame drawn some other way, anything not bounded).</summary>
    public void Everything() => _full = true;

    /// <summary>The next frame damages everything whatever it draws (the screen's pixels were lost or never shown).</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>Damages a box of screen pixels (origin bottom-left, ends exclusive), clipped to the screen.</summary>
    public void Add(int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(_width, x1); y1 = Math.Min(_height, y1);
        if (x1 <= x0 || y1 <= y0) return;
        _x0 = Math.Min(_x0, x0); _y0 = Math.Min(_y0, y0);
        _x1 = Math.Max(_x1, x1); _y1 = Math.Max(_y1, y1);
    }

    /// <summary>
    /// One pass of the frame into the screen: its owner (a camera, the overlay drawer), the entries in draw order as
    /// planned (<see cref="StillLayerCache.PlannedItems"/>; null damages everything), the runs planned for them, the world-to-pixel matrix,
    /// the target size and a digest of whatever else decides the pass's pixels (clear colour, a first entry drawn
    /// over the clear). Passes must come in draw order.
    /// </summary>
    public void AddPass(object owner, IReadOnlyList<StillItem>? items, IReadOnlyList<StillRun> runs, in Matrix4x4 worldToPixel,
        int width, int height, ulong state)
    {
        var pass = _free.Count > 0 ? _free.Pop() : new PassState();
        pass.Owner = owner;
        pass.View = worldToPixel;
        pass.Width = width;
        pass.Height = height;
        pass.State = state;
        _now.Add(pass);
        int at = _now.Count - 1;
        var old = at < _last.Count && ReferenceEquals(_last[at].Owner, owner) ? _last[at] : null;
        if (old is null || !old.Known || old.View != worldToPixel || old.Width != width || old.Height != height || old.State != state) _full = true;
        pass.Known = items != null && Fill(pass, items, runs, worldToPixel, width, height);
        if (!pass.Known) _full = true;
        if (!_full) Compare(old!, pass);
    }

    /// <summary>
    /// What decides a camera pass's pixels besides its entries: whether and with what it clears, and whether its
    /// first entry replaces the clear (drawn without blending).
    /// </summary>
    public static ulong CameraState(Camera camera, bool opaqueFirst)
    {
        var h = new StillDigest();
        h.Add((int)camera.ClearFlags);
        h.Add(camera.BackgroundColor);
        h.Add(opaqueFirst ? 1 : 0);
        return h.Value;
    }

    /// <summary>Records the pass's entries; false when one cannot be bounded (no key, a key twice, an unbounded box, a moved view).</summary>
    private bool Fill(PassState pass, IReadOnlyList<StillItem> items, IReadOnlyList<StillRun> runs, in Matrix4x4 view, int width, int height)
    {
        int next = 0;
        long drawing = 0;
        int runEnd = -1;
        bool ok = true;
        for (int i = 0; i < items.Count; i++)
        {
            if (i >= runEnd) drawing = 0;
            if (next < runs.Count && runs[next].Start == i)
            {
                var run = runs[next++];
                if (run.Action == StillRunAction.Reproject) ok = false;
                drawing = Drawing(run);
                runEnd = run.End;
            }
            var it = items[i];
            if (it.Key is not { } key || !pass.Index.TryAdd(key, pass.Entries.Count)) { ok = false; continue; }
            if (!Box(it, view, width, height, out var box)) ok = false;
            pass.Entries.Add(new Entry(key, it.Signature, box.X0, box.Y0, box.X1, box.Y1, drawing));
        }
        return ok;
    }

    /// <summary>
    /// How a run's entries reach the screen: a number that stays the same while the same layer image is shown, and
    /// is new whenever the image is drawn into. A layer's pixels need not be the live drawing's to the bit (a blended
    /// layer holds premultiplied colour; edges drawn into a target of another kind can round apart), so a switch
    /// between live drawing and a layer redraws the entries.
    /// </summary>
    private long Drawing(in StillRun run)
    {
        _seenLayers.Add(run.Layer);
        if (run.Action == StillRunAction.Composite && _builds.TryGetValue(run.Layer, out long b)) return b;
        long n = _nextBuild++;
        _builds[run.Layer] = n;
        return n;
    }

    private void Compare(PassState old, PassState now)
    {
        int highest = -1;
        foreach (var e in now.Entries)
        {
            if (!old.Index.TryGetValue(e.Key, out int k)) { Add(e.X0, e.Y0, e.X1, e.Y1); continue; }
            var o = old.Entries[k];
            bool reordered = k < highest;
            highest = Math.Max(highest, k);
            if (!reordered && o.Signature == e.Signature && o.Drawing == e.Drawing
                && o.X0 == e.X0 && o.Y0 == e.Y0 && o.X1 == e.X1 && o.Y1 == e.Y1) continue;
            Add(o.X0, o.Y0, o.X1, o.Y1);
            Add(e.X0, e.Y0, e.X1, e.Y1);
        }
        foreach (var o in old.Entries)
            if (!now.Index.ContainsKey(o.Key)) Add(o.X0, o.Y0, o.X1, o.Y1);
    }

    /// <summary>An entry's box in target pixels with the margin; false when its box is unbounded.</summary>
    private static bool Box(in StillItem it, in Matrix4x4 view, int width, int height, out (int X0, int Y0, int X1, int Y1) box)
    {
        box = default;
        Vector3 min = it.BoundsMin, max = it.BoundsMax;
        // An entry that draws nothing (a canvas without graphics) has an empty box.
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return true;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), view);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        if (!float.IsFinite(x0) || !float.IsFinite(x1) || !float.IsFinite(y0) || !float.IsFinite(y1)) return false;
        // Far off screen counts as its clipped edge; the clamp keeps the casts in range.
        const float Far = 1 << 24;
        box = ((int)Math.Clamp(MathF.Floor(x0) - Margin, -Far, Far), (int)Math.Clamp(MathF.Floor(y0) - Margin, -Far, Far),
            (int)Math.Clamp(MathF.Ceiling(x1) + Margin, -Far, Far), (int)Math.Clamp(MathF.Ceiling(y1) + Margin, -Far, Far));
        box = (Math.Clamp(box.X0, 0, width), Math.Clamp(box.Y0, 0, height), Math.Clamp(box.X1, 0, width), Math.Clamp(box.Y1, 0, height));
        if (box.X1 <= box.X0 || box.Y1 <= box.Y0) box = default;
        return true;
    }

    /// <summary>Ends the frame: <see cref="IsFull"/>, <see cref="IsEmpty"/> and <see cref="Rect"/> hold its damage.</summary>
    public void End()
    {
        if (!_open) _full = true;
        _open = false;
        // A pass the last frame had and this one has not (a camera switched off, the screen covered) leaves its pixels.
        if (_now.Count != _last.Count) _full = true;
        ChangedWhole = _full;
        IsFull = _full || _forced;
        ChangedRect = _full ? (0, 0, _width, _height) : _x1 <= _x0 ? (0, 0, 0, 0) : (_x0, _y0, _x1, _y1);
        Rect = IsFull ? (0, 0, _width, _height) : ChangedRect;
        (_last, _now) = (_now, _last);
        if (_builds.Count > 4 * (_seenLayers.Count + 8))
            foreach (var layer in _builds.Keys.ToArray())
                if (!_seenLayers.Contains(layer)) _builds.Remove(layer);
    }

    private void Recycle(PassState p)
    {
        p.Entries.Clear();
        p.Index.Clear();
        p.Owner = null!;
        _free.Push(p);
    }
}

using System.Numerics;

namespace Platform;

/// <summary>
/// Per-engine input. A host reports, every frame, the fingers that are down and the keys pressed since the last
/// frame; <see cref="EndPoll"/> turns that into touches with phases: Began on the first frame a finger is down,
/// Moved or Stationary while it stays down, Ended on the first frame it is up. A desktop host also reports where a
/// pointer hovers with no button pressed (<see cref="HoverPosition"/>): it is never a touch, and it counts only on
/// frames with no finger at all, so a press always takes over from it.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<int, Vector2> _down = new();
    private readonly Dictionary<int, Vector2> _reported = new();
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<int> _cancelled = new();
    private readonly List<Touch> _touches = new();
    private readonly List<string> _dropped = new();
    private Vector2? _reportedHover;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public bool BackPressed => _pressed.Contains(KeyCode.Escape);

    /// <summary>Reports a finger that is down this frame.</summary>
    public void SetFinger(int fingerId, Vector2 position) => _reported[fingerId] = position;

    /// <summary>Reports where a pointer hovers this frame (no button pressed); not reported means no pointer hovers.</summary>
    public void SetHover(Vector2 position) => _reportedHover = position;

    /// <summary>
    /// Where the hovering pointer is this frame (screen pixels, origin bottom-left), or null: no pointer, a pointer
    /// outside the window, or a frame with a finger down or just lifted.
    /// </summary>
    public Vector2? HoverPosition { get; private set; }

    /// <summary>Reports that a finger's touch was taken away by the system (cancelled, not ended).</summary>
    public void CancelFinger(int fingerId) => _cancelled.Add(fingerId);

    /// <summary>Reports a key pressed since the last frame.</summary>
    public void PressKey(KeyCode key) => _pressed.Add(key);

    /// <summary>Reports a key held down this frame.</summary>
    public void HoldKey(KeyCode key) => _held.Add(key);

    /// <summary>Reports files dropped onto the window since the last frame (their paths as the system gave them).</summary>
    public void DropFiles(IEnumerable<string> paths)
    {
        foreach (var p in paths)
            if (!string.IsNullOrEmpty(p) && _dropped.Count < MaxDroppedFiles) _dropped.Add(p);
    }

    /// <summary>At most this many paths are kept from the drops of one frame; the rest are ignored.</summary>
    public const int MaxDroppedFiles = 16;

    /// <summary>Paths of the files dropped onto the window this frame; empty on most frames.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    public bool GetKeyDown(KeyCode key) => _pressed.Contains(key);
    public bool GetKey(KeyCode key) => _held.Contains(key) || _pressed.Contains(key);

    /// <summary>Builds this frame's touches from what the host reported; called by the engine.</summary>
    internal void EndPoll()
    {
        _touches.Clear();
        foreach (var (id, pos) in _reported)
        {
            if (_cancelled.Contains(id)) continue;
            if (_down.TryGetValue(id, out var prev))
            {
                var delta = pos - prev;
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, pos) in _down)
        {
            if (_cancelled.Contains(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Canceled));
            else if (!_reported.ContainsKey(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        }
        _touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));
        HoverPosition = _touches.Count == 0 ? _reportedHover : null;
        _reportedHover = null;
        _down.Clear();
        foreach (var (id, pos) in _reported) if (!_cancelled.Contains(id)) _down[id] = pos;
        _reported.Clear();
        _cancelled.Clear();
    }

    /// <summary>Clears keys of the previous frame; called by the host before it reports new ones.</summary>
    public void BeginPoll()
    {
        _pressed.Clear();
        _held.Clear();
        _dropped.Clear();
    }
}

using System.Numerics;

namespace Platform;

/// <summary>
/// Plays an <see cref="InputScript"/> into an <see cref="IInputDriver"/>, one frame per <see cref="Step"/>.
/// The host calls Step once per frame before it samples input, with that frame's delta time.
/// <para>
/// Timing: commands run in order within a frame until one has to wait. <c>wait S</c> resumes on the first
/// frame at least S seconds later; <c>frames N</c> resumes N frames later. A tap is down on one frame and up on
/// the next. A drag puts the finger down, moves it on each of the following round(S / dt) frames (at least
/// one) and lifts it on the frame after the last move; a pinch does the same with fingers 0 and 1. A command
/// that would change a finger (or press a key) already changed in the current frame first ends the frame, so
/// that every change is seen by the game: <c>down 0 ..</c> then <c>up 0</c> gives a touch that begins on one
/// frame and ends on the next.
/// </para>
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly IInputDriver _driver;
    private readonly IEnumerator<bool> _run;
    private readonly HashSet<int> _fingersChanged = new();
    private readonly HashSet<KeyCode> _keysPressed = new();
    private readonly HashSet<int> _fingersDown = new();
    private float _dt = 1f / 60f;

    public InputScript Script { get; }
    public bool IsFinished { get; private set; }
    /// <summary>Line of the command being run (0 before the first step).</summary>
    public int CurrentLine { get; private set; }
    /// <summary>Fingers the script holds down right now.</summary>
    public IReadOnlyCollection<int> FingersDown => _fingersDown;

    public InputScriptPlayer(InputScript script, IInputDriver driver)
    {
        Script = script;
        _driver = driver;
        _run = Run();
    }

    /// <summary>Runs the script's commands for one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (IsFinished) return;
        if (deltaTime > 0) _dt = deltaTime;
        _fingersChanged.Clear();
        _keysPressed.Clear();
        if (!_run.MoveNext()) IsFinished = true;
    }

    private IEnumerator<bool> Run()
    {
        Vector2Int screen;
        foreach (var cmd in Script.Commands)
        {
            CurrentLine = cmd.Line;
            screen = _driver.ScreenSize;
            var n = cmd.Numbers;
            Vector2 At(int i) => new(n[i].Resolve(screen), n[i + 1].Resolve(screen));

            switch (cmd.Kind)
            {
                case InputScriptCommandKind.Wait:
                    for (float left = cmd.Seconds; left > 1e-4f; left -= _dt) yield return true;
                    break;

                case InputScriptCommandKind.Frames:
                    for (int i = 0; i < cmd.Count; i++) yield return true;
                    break;

                case InputScriptCommandKind.Tap:
                    if (_fingersChanged.Contains(0)) yield return true;
                    Down(0, At(0));
                    yield return true;
                    Up(0);
                    break;

                case InputScriptCommandKind.Drag:
                {
                    if (_fingersChanged.Contains(0)) yield return true;
                    Vector2 from = At(0), to = At(2);
                    Down(0, from);
                    int steps = StepsFor(cmd.Seconds);
                    for (int i = 1; i <= steps; i++)
                    {
                        yield return true;
                        Move(0, Vector2.Lerp(from, to, (float)i / steps));
                    }
                    yield return true;
                    Up(0);
                    break;
                }

                case InputScriptCommandKind.Pinch:
                {
                    if (_fingersChanged.Contains(0) || _fingersChanged.Contains(1)) yield return true;
                    var c = At(0);
                    float d0 = n[2].Resolve(screen), d1 = n[3].Resolve(screen);
                    Down(0, c - new Vector2(d0 / 2f, 0));
                    Down(1, c + new Vector2(d0 / 2f, 0));
                    int steps = StepsFor(cmd.Seconds);
                    for (int i = 1; i <= steps; i++)
                    {
                        yield return true;
                        var d = d0 + (d1 - d0) * i / steps;
                        Move(0, c - new Vector2(d / 2f, 0));
                        Move(1, c + new Vector2(d / 2f, 0));
                    }
                    yield return true;
                    Up(0);
                    Up(1);
                    break;
                }

                case InputScriptCommandKind.Down:
                    if (_fingersChanged.Contains(cmd.Count)) yield return true;
                    Down(cmd.Count, At(0));
                    break;

                case InputScriptCommandKind.Move:
                    if (!_fingersDown.Contains(cmd.Count)) { Warn(cmd, $"finger {cmd.Count} is not down"); break; }
                    if (_fingersChanged.Contains(cmd.Count)) yield return true;
                    Move(cmd.Count, At(0));
                    break;

                case InputScriptCommandKind.Up:
                    if (!_fingersDown.Contains(cmd.Count)) { Warn(cmd, $"finger {cmd.Count} is not down"); break; }
                    if (_fingersChanged.Contains(cmd.Count)) yield return true;
                    Up(cmd.Count);
                    break;

                case InputScriptCommandKind.Key:
                    if (_keysPressed.Contains(cmd.Key)) yield return true;
                    _keysPressed.Add(cmd.Key);
                    _driver.PressKey(cmd.Key);
                    break;

                case InputScriptCommandKind.Drop:
                    _driver.DropFiles([cmd.Text]);
                    break;

                case InputScriptCommandKind.Screenshot:
                    _driver.Screenshot(cmd.Text);
                    break;

                case InputScriptCommandKind.Pause:
                    _driver.SetPaused(true);
                    break;

                case InputScriptCommandKind.Hover:
                    // Two pointer moves in one frame would show only the last: each gets a frame of its own.
                    if (_fingersChanged.Contains(PointerEventData.HoverPointerId)) yield return true;
                    _fingersChanged.Add(PointerEventData.HoverPointerId);
                    _driver.Hover(cmd.Numbers.Count == 0 ? null : At(0));
                    break;

                case InputScriptCommandKind.Resume:
                    _driver.SetPaused(false);
                    break;

                case InputScriptCommandKind.Clock:
                    _driver.AdvanceClock(cmd.Duration);
                    break;

                case InputScriptCommandKind.Log:
                    Debug.Log("[Input] " + cmd.Text);
                    break;

                case InputScriptCommandKind.Quit:
                    _driver.Quit();
                    yield break;
            }
        }
    }

    private int StepsFor(float seconds) => Math.Max(1, (int)MathF.Round(seconds / _dt));

    private void Down(int id, Vector2 p)
    {
        _fingersChanged.Add(id);
        _fingersDown.Add(id);
        _driver.FingerDown(id, p);
    }

    private void Move(int id, Vector2 p)
    {
        _fingersChanged.Add(id);
        _driver.FingerMove(id, p);
    }

    private void Up(int id)
    {
        _fingersChanged.Add(id);
        _fingersDown.Remove(id);
        _driver.FingerUp(id);
    }

    private static void Warn(InputScriptCommand cmd, string what)
    {
        if (Engine.CurrentOrNull != null) Debug.LogWarning($"[Input] line {cmd.Line}: {what}");
    }
}

using System.Numerics;
using Game.Common;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The one-time line that tells how to turn a piece, in a game with turned pieces: it shows under the top bar the
/// first time the player holds a turned piece on the board (on this machine), and goes once the piece is turned,
/// once no piece is held, or after <see cref="ShowSeconds"/>. It never takes a hit.
/// </summary>
public sealed class TurnHint : Component
{
    /// <summary>Preference set once the line has been shown.</summary>
    public const string ShownKey = "turn_hint_shown";
    public const string Term = "Puzzle/TurnHint";
    public const float ShowSeconds = 6f;

    public CanvasGroup? group;
    private float _shownFor = -1f;
    private TilesGroup? _held;
    private int _heldTurn;

    protected override void Update()
    {
        if (group == null) return;
        var held = InputController.Instance?.DraggedTile?.tilesGroup;
        if (_shownFor < 0f)
        {
            if (PlayerPrefs.GetInt(ShownKey, 0) == 1 || !(PuzzleManager.Instance?.Context.isRotation ?? false))
            {
                group = null;
                GameObject.SetActive(false);
                return;
            }
            if (held is not { IsDragging: true, Turn: not 0 }) return;
            _shownFor = 0f;
            (_held, _heldTurn) = (held, held.Turn);
            PlayerPrefs.SetInt(ShownKey, 1);
            Tween.Kill(group);
            group.TweenAlpha(1f, 0.3f);
            return;
        }
        _shownFor += Time.UnscaledDeltaTime;
        bool turned = _held != null && _held.Turn != _heldTurn;
        if (_shownFor > ShowSeconds || turned || (_shownFor > 1.5f && held == null)) Dismiss();
    }

    private void Dismiss()
    {
        var g = group!;
        group = null;
        Tween.Kill(g);
        g.TweenAlpha(0f, 0.3f).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>The line: a dark rounded band under the top bar, across most of the board, with no hit area.</summary>
    public static TurnHint Build(RectTransform root, float topBarHeight)
    {
        var card = UiKit.HintCard("TurnHint", root, out var group);
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -topBarHeight - 40f), new Vector2(960f, 120f));
        var text = UiKit.Label("Text", card.RectTransform, Localization.Current.Get(Term), Theme.CaptionSize, Theme.OnPrimary, bold: true);
        UiKit.Stretch(text.RectTransform, 24f);
        group.Alpha = 0f;
        var hint = card.GameObject.AddComponent<TurnHint>();
        hint.group = group;
        return hint;
    }
}

using System.Numerics;
using Game.Common;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The one-time card that tells a mouse player how the touch gestures map to the mouse. It appears over the
/// board once the puzzle takes input, the first time any puzzle is opened on this machine, and goes at the
/// first touch or after <see cref="ShowSeconds"/>. It never takes a hit, so the touch that dismisses it also
/// plays.
/// </summary>
public sealed class DesktopHint : Component
{
    /// <summary>Preference set once the hint has been shown.</summary>
    public const string ShownKey = "desktop_controls_hint_shown";
    public const float ShowSeconds = 9f;
    public const string TitleTerm = "DesktopHint/Title", BodyTerm = "DesktopHint/Body";
    public const string Title = "Playing with a mouse";
    public const string Body = "Left button: your finger. Pull a piece up out of the tray and drop it on the board.\n"
        + "Wheel, or Ctrl/Shift + drag: pinch to zoom into an area.\n"
        + "Drag the empty zoomed board: move to the next area.";

    public CanvasGroup? group;
    private float _shownFor = -1f;

    protected override void Start()
    {
        if (group == null || PlayerPrefs.GetInt(ShownKey, 0) == 1)
        {
            GameObject.SetActive(false);
            return;
        }
        group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (group == null) return;
        if (_shownFor < 0f)
        {
            if (InputController.isLock || PuzzleManager.Instance?.tilesManager is not { Tiles.Count: > 0 }) return;
            _shownFor = 0f;
            PlayerPrefs.SetInt(ShownKey, 1);
            Tween.Kill(group);
            group.TweenAlpha(1f, 0.3f);
            return;
        }
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor > ShowSeconds || (_shownFor > 0.4f && Input.TouchCount > 0)) Dismiss();
    }

    private void Dismiss()
    {
        var g = group!;
        group = null;
        Tween.Kill(g);
        g.TweenAlpha(0f, 0.3f).OnComplete(() => GameObject.SetActive(false));
    }

    /// <summary>The card, in the game's language: a rounded panel over the middle of the board, with no hit area.</summary>
    public static DesktopHint Build(RectTransform root)
    {
        var card = UiKit.HintCard("DesktopHint", root, out var group);
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(940f, 430f));
        card.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var title = UiKit.Label("Title", card.RectTransform, UiKit.Term(TitleTerm, Title), Theme.BodySize, Theme.OnPrimary, bold: true, font: Theme.TitleFont);
        UiKit.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(860f, 70f));
        var body = UiKit.Label("Body", card.RectTransform, UiKit.Term(BodyTerm, Body), Theme.CaptionSize + 4, Theme.OnPrimary, TextAnchor.MiddleLeft);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        body.LineSpacing = 1.25f;
        UiKit.Place(body.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(860f, 290f));
        var hint = card.GameObject.AddComponent<DesktopHint>();
        hint.group = group;
        return hint;
    }
}

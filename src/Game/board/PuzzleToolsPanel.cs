using System.Globalization;
using System.Numerics;
using Game.Rewards;
using Platform;

namespace Game.Puzzle;

/// <summary>
/// The slide-out tools panel of the puzzle screen: hint picture, broom and magnet, and the handle that opens and
/// closes it. Whether it was open and whether the hint is on are kept in stored preferences.
/// </summary>
public sealed class PuzzleToolsPanel : Component
{
    public const string ToolsPanelKey = "ToolsPanel";
    public const string HintImageKey = "HintImage";
    public const float HintAlpha = 0.2f, HintFadeTime = 0.5f;
    /// <summary>How far outside the open panel a drop still closes it, in world units.</summary>
    public const float DropMargin = 0.2f;

    public Graphic? toggleImage;
    public Text? magnetsCounter;
    public GameObject? magnetsPriceBadge;
    public Text? magnetsPriceText;
    public Image? hintButtonImage;
    public Sprite? hintOnSprite;
    public Sprite? hintOffSprite;
    public RectTransform? rect;
    public float tweenTime = 0.5f;
    public float showPos;
    public float hideAnchPos = 65f;
    public bool isShowed;

    public PuzzleManager? session;
    /// <summary>Whether the star edition's layout applies (the open panel sits 10 units lower).</summary>
    public bool isStarEdition;
    /// <summary>The click sound of the panel's buttons.</summary>
    public Action? playClick;

    /// <summary>The owner of the magnet count this panel listens to while it lives.</summary>
    private PlayerItemsManager? _items;

    protected override void Awake()
    {
        rect = Transform as RectTransform;
        showPos = (rect?.Rect.Height ?? 0f) - (isStarEdition ? 10f : 0f);
        ListenToMagnets();
    }

    protected override void Start()
    {
        // the owner may have come up after this panel was created
        ListenToMagnets();
        if (rect != null && showPos <= 0f) showPos = rect.Rect.Height - (isStarEdition ? 10f : 0f);
        if (PlayerPrefs.GetInt(ToolsPanelKey, 1) == 1) ShowPanel(true);
        HideMagnetsCounter();
        bool hint = IsHintOn;
        SetHintButton(hint);
        session?.ChangeStateHintImage(hint);
    }

    protected override void OnDestroy()
    {
        if (_items != null) _items.onPlayerMagnetsChanged -= OnPlayerMagnetsChanged;
        _items = null;
    }

    private void ListenToMagnets()
    {
        if (_items != null || PlayerItemsManager.Instance is not { } items) return;
        _items = items;
        items.onPlayerMagnetsChanged += OnPlayerMagnetsChanged;
    }

    /// <summary>A new magnet count: the counter takes it but stays hidden with the badge, as the tools are free.</summary>
    private void OnPlayerMagnetsChanged(int count)
    {
        magnetsCounter?.SetText(count.ToString(CultureInfo.InvariantCulture));
        HideMagnetsCounter();
    }

    /// <summary>The stored hint state (on when never set).</summary>
    public static bool IsHintOn => PlayerPrefs.GetInt(HintImageKey, 1) == 1;

    /// <summary>The counter and badge stay hidden: the tools are free.</summary>
    public void HideMagnetsCounter()
    {
        magnetsCounter?.GameObject.SetActive(false);
        magnetsPriceBadge?.SetActive(false);
    }

    private void Click()
    {
        if (playClick != null) playClick();
        else Game.Audio.SoundsManager.Instance?.PlayClick(-1f);
    }

    public void OnHintClick()
    {
        Click();
        bool hint = !IsHintOn;
        SetHintButton(hint);
        PlayerPrefs.SetInt(HintImageKey, hint ? 1 : 0);
        session?.ChangeStateHintImage(hint);
    }

    private void SetHintButton(bool hint)
    {
        if (hintButtonImage == null) return;
        hintButtonImage.Sprite = hint ? hintOnSprite : hintOffSprite;
    }

    public void OnBroomClick()
    {
        Click();
        session?.DoBroom();
    }

    public void OnMagnetClick()
    {
        Click();
        session?.TryMagneticTiles();
    }

    public void OnToggleClick()
    {
        Click();
        ShowPanel(!isShowed);
    }

    public void ShowPanel(bool state)
    {
        if (state == isShowed) return;
        isShowed = state;
        PlayerPrefs.SetInt(ToolsPanelKey, state ? 1 : 0);
        if (rect != null)
        {
            Tween.Kill(rect);
            rect.TweenAnchoredPositionY(state ? showPos : hideAnchPos, tweenTime);
        }
        if (toggleImage != null)
        {
            Tween.Kill(toggleImage.Transform);
            toggleImage.Transform.TweenLocalRotation(state ? new Vector3(-180f, 0f, 0f) : Vector3.Zero, tweenTime);
        }
    }

    /// <summary>After a board drop: closes the open panel when the finger lies over it (or within 0.2 world units).</summary>
    public void HidePanelIfEndDragTileOverPanel()
    {
        if (!isShowed || rect == null || Camera.Main is not { } cam) return;
        var touch = InputController._touchPos;
        var world = cam.ScreenToWorldPoint(new Vector3(touch.X, touch.Y, 0f));
        if (IsOverPanel(rect.GetWorldCorners(), world)) ShowPanel(false);
    }

    /// <summary>Whether a world point lies strictly inside the panel's world corners widened by <see cref="DropMargin"/>.</summary>
    public static bool IsOverPanel(Vector3[] corners, Vector3 world)
    {
        var bl = corners[0];
        var tr = corners[2];
        return world.X > bl.X - DropMargin && world.X < tr.X + DropMargin
            && world.Y > bl.Y - DropMargin && world.Y < tr.Y + DropMargin;
    }
}

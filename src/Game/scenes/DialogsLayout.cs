/*
 * Builds, in code, one overlay canvas with the menu's dialogs and returns a DialogsHolder whose
 * fields point at them. Build is the entry: it makes the canvas and its safe area, runs one
 * builder per dialog, lets RewardsLayout and MyPicturesLayout add theirs, and finishes with the
 * screen tip. Each builder asks UiKit.DialogFrame for a framed dialog component, places children
 * in the body at fixed offsets, and stores the controls in the component's public fields, through
 * which the dialog later drives them. Sibling order matters throughout, because later children are
 * drawn over earlier ones.
 */
using System.Numerics;
using Game.Dialogs;
using Game.Struct;
using Platform;

namespace Game.Common;

/// <summary>
/// The dialog canvas and the menu's dialogs on it (difficulty, game menu, picture loading, settings), with the
/// back-key handler: what the application root holds for the whole run.
/// </summary>
public static class DialogsLayout
{
    /// <summary>The grid sizes the difficulty dialog offers, in page order.</summary>
    public static readonly PuzzleMode[] Modes =
    {
        PuzzleMode.Five_On_Five, PuzzleMode.Six_On_Six, PuzzleMode.Eight_On_Eight, PuzzleMode.Ten_On_Ten,
        PuzzleMode.Twelve_On_Twelve, PuzzleMode.Fifteen_On_Fifteen, PuzzleMode.Twenty_On_Twenty,
        PuzzleMode.TwentyFive_On_TwentyFive,
    };

    /// <summary>
    /// Shared by the viewport, the content and the pages, which have to agree: page i fills the
    /// viewport exactly when the content has moved left by i × 260, so page 3 is centred at x =
    /// -780.
    /// </summary>
    public const float ModePageWidth = 260f;
    /// <summary>How far a size tile sits above its page's centre, over the best-time label.</summary>
    public const float BestLabelLift = 16f;

    /// <summary>
    /// Looks a term up at the moment of the call. The builders copy the result into labels once, so
    /// a label built here keeps the language that was current during Build unless something else
    /// rewrites it.
    /// </summary>
    private static string T(string term) => Localization.Current.Get(term);

    /// <summary>Builds the holder with every dialog under a new overlay canvas (child of <paramref name="parent"/> when given).</summary>
    public static DialogsHolder Build(Transform? parent, GameType gameType)
    {
        // A null parent leaves the canvas at the root of the scene. With a parent, SetParent gets
        // false so that the canvas keeps its local placement instead of being recomputed from its
        // world position.
        var canvas = UiKit.NewCanvas("Dialogs", RenderMode.ScreenSpaceOverlay, null, DialogsHolder.CanvasSortingOrder);
        if (parent != null) canvas.Transform.SetParent(parent, false);
        FocusRing.Ensure(parent);
        var holder = canvas.GameObject.AddComponent<DialogsHolder>();
        holder.canvas = canvas;
        canvas.GameObject.AddComponent<NativeBackController>();
        // The dialogs and the tip go under this rectangle rather than directly under the canvas,
        // so the SafeArea component on it governs the space they are laid out in.
        var safe = UiKit.Rect("Safe Area", canvas.Transform);
        UiKit.Stretch(safe);
        safe.GameObject.AddComponent<SafeArea>();
        // Each result is stored on the holder straight away, and the holder is passed to
        // RewardsLayout only after these four fields are set. Keep that order if a builder there
        // comes to need one of them.
        holder.difficultyDialog = Difficulty(safe);
        holder.gameMenuDialog = GameMenu(safe, gameType);
        holder.pictureLoadingDialog = PictureLoading(safe);
        holder.settings = Settings(safe);
        RewardsLayout.Build(holder, safe, parent);
        MyPicturesLayout.Build(safe);
        // last, so it is drawn over every dialog
        holder.tip = ScreenTip(safe);
        return holder;
    }

    /// <summary>The tip over everything, under the top bar, never taking a touch.</summary>
    private static Game.Rewards.RewardTip ScreenTip(Transform parent)
    {
        var rect = UiKit.Rect("Screen Tip", parent);
        UiKit.Place(rect, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(380f, 84f));
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        // The object stays active while unseen and RewardTip only animates this group's alpha: up
        // over half a second, and down again after a three-second delay. That is why touches are
        // switched off on the group itself; an unseen but active tip could otherwise cover the
        // controls below it.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var back = UiKit.Panel("Back", rect, Theme.ScrimDark, corner: 1.25f);
        UiKit.Stretch(back.RectTransform);
        var text = UiKit.Label("Text", rect, "", Theme.CaptionSize, Theme.OnPrimary, bold: true);
        UiKit.Stretch(text.RectTransform, 16f);
        var tip = rect.GameObject.AddComponent<Game.Rewards.RewardTip>();
        // RewardTip.Show uses both fields without a null check, so they have to be set before
        // anyone can ask for a tip.
        tip.tip = group;
        tip.tipText = text;
        return tip;
    }

    /// <summary>
    /// Stacks its parts from both ends of a 1600-unit body. From the top come the preview (170 to
    /// 810) and the size strip (825 to 1115). From the bottom come the action button at 70, the
    /// progress line at 232, the reward at 300 and the rotation row at 394, which ends at 478, just
    /// under the strip's lower edge at 485. Making any part taller means moving its neighbours.
    /// </summary>
    public static DifficultyDialog Difficulty(Transform parent)
    {
        var d = UiKit.DialogFrame<DifficultyDialog>("DifficultyDialog", parent, new Vector2(960f, 1600f));
        var body = d.body!.Transform;
        UiKit.DialogTitle(d, T("Popups/Difficulty/Title"));
        UiKit.CloseButton(d);

        // the preview in a thin frame, the size's grid drawn over it
        var frame = UiKit.Panel("Preview Frame", body, Theme.Placeholder, corner: 0.7f);
        UiKit.Place(frame.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(640f, 640f));
        var picture = UiKit.Rect("Picture Area", frame.Transform);
        UiKit.Stretch(picture, 14f);
        picture.GameObject.AddComponent<RectMask2D>();
        // The layers go in from back to front: placeholder, preview image, then the grids. Once
        // the preview shows an opaque picture it hides the placeholder mark by lying over it.
        var placeholder = UiKit.PieceMark("Placeholder", picture, Theme.PanelShade, 240f);
        d.placeholder = placeholder.GameObject;
        var raw = UiKit.Rect("Preview", picture).GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        UiKit.Stretch(raw.RectTransform);
        d.rawImg = raw;
        // One grid per size, added in the order of Modes, so d.grids[i] and d.modes[i] refer to
        // the same size. Each starts hidden, since only the grid of the chosen size makes sense
        // over the preview. Reordering one loop without the other would show the wrong grid.
        foreach (var mode in Modes)
        {
            var grid = UiKit.Rect("Grid " + ScriptUtilsName(mode), picture).GameObject.AddComponent<RawImage>();
            grid.RaycastTarget = false;
            grid.Color = Color.White.WithAlpha(0.85f);
            UiKit.Stretch(grid.RectTransform);
            grid.GameObject.SetActive(false);
            d.grids.Add(grid.GameObject);
        }
        // Comes after the picture layers so that the corners lie over them, in the same colour as
        // the frame around the picture.
        UiKit.RoundCorners(picture, Theme.Placeholder, 0.5f);

        // the paging row of sizes: a page-wide viewport in the middle, neighbours visible at the sides
        var strip = UiKit.Rect("Modes Strip", body);
        UiKit.Place(strip, new Vector2(0.5f, 1f), new Vector2(0f, -825f), new Vector2(900f, 290f));
        // The mask sits on the 900-wide strip and not on the 260-wide viewport. That leaves 320
        // units visible on each side of the middle page: one whole neighbour and 60 units of the
        // next.
        strip.GameObject.AddComponent<RectMask2D>();
        var view = UiKit.Rect("Modes", strip);
        UiKit.Place(view, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ModePageWidth, 290f));
        // An almost transparent image gives the viewport a surface for touches, so a drag that
        // starts in the gap between two tiles still reaches the scroll rect.
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.White.WithAlpha(0.001f);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        // With inertia off, a released drag leaves no speed behind to carry the content on, and
        // PagingScrollView on the same object handles the paging. Elastic movement still lets the
        // first and last page be pulled past the edge.
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovementType.Elastic;
        var paging = view.GameObject.AddComponent<PagingScrollView>();
        var content = UiKit.Rect("Content", view);
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        // Anchored and pivoted at the left edge, so the content's x is 0 on the first page and
        // falls by one page width per size. Its width follows the table: 8 sizes × 260 = 2080.
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(ModePageWidth * Modes.Length, 0f);
        scroll.Content = content;
        for (int i = 0; i < Modes.Length; i++) d.modes.Add(ModeButton(content, Modes[i], i));
        d.scroll = paging;

        RotationRow(d, body);

        // reward: caption, coin, amount
        var reward = UiKit.Rect("Reward", body);
        UiKit.Place(reward, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(800f, 80f));
        var row = reward.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The group sizes its children from their preferred sizes and does not stretch them, which
        // keeps caption, coin and amount together in the centre. The labels therefore have best
        // fit off and overflow on, to claim their natural width, and the coin image needs a
        // LayoutElement to claim its 64 units.
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        d.rewardPanel = row;
        var caption = UiKit.Label("Caption", reward, T("Popups/Difficulty/Reward"), Theme.BodySize, Theme.InkSoft);
        caption.ResizeTextForBestFit = false;
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        d.rewardText = caption;
        var coin = UiKit.Icon("Coin", reward, "coins", Theme.GoldDeep, 64f);
        var coinSize = coin.GameObject.AddComponent<LayoutElement>();
        coinSize.PreferredWidth = coinSize.PreferredHeight = 64f;
        var coins = UiKit.Label("Coins", reward, "0", Theme.HeadingSize, Theme.Ink, bold: true);
        coins.ResizeTextForBestFit = false;
        coins.HorizontalOverflow = HorizontalWrapMode.Overflow;
        d.coinsText = coins;

        var progress = UiKit.Label("Progress", body, "", Theme.BodySize, Theme.Primary, bold: true);
        UiKit.Place(progress.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 232f), new Vector2(800f, 64f));
        progress.GameObject.SetActive(false);
        d.progressText = progress;

        // Start and Continue share one place and one handler, and differ in text and colour. Only
        // one should be active at a time; Continue begins hidden. The default focus is a function
        // for that reason: it checks which of the two is active when the focus is asked for, not
        // when the dialog is built.
        var start = UiKit.Button("Start", body, T("Popups/Difficulty/Start"), Theme.Primary, Theme.OnPrimary, d.OnStartClick, "play");
        UiKit.Place(start.RectTransform(), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(640f, Theme.ButtonHeight));
        d.startButton = start.GameObject;
        var cont = UiKit.Button("Continue", body, T("Popups/Difficulty/Continue"), Theme.Accent, Theme.OnPrimary, d.OnStartClick, "play");
        UiKit.Place(cont.RectTransform(), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(640f, Theme.ButtonHeight));
        cont.GameObject.SetActive(false);
        d.continueButton = cont.GameObject;
        // the keyboard lands on the action that starts the game
        d.GetComponent<FocusScope>()!.DefaultFocus = () => cont.GameObject.ActiveSelf ? cont : start;

        // Covers the whole body and is its last child, so whatever is shown in it lies over the
        // buttons. With BlocksRaycasts off it cannot take their touches.
        var tipRect = UiKit.Rect("Tip", body);
        UiKit.Stretch(tipRect);
        d.tip = tipRect.GameObject.AddComponent<CanvasGroup>();
        d.tip.Alpha = 0f;
        d.tip.BlocksRaycasts = false;
        return d;
    }

    private static string ScriptUtilsName(PuzzleMode mode) => Game.Utils.ScriptUtils.ConvertPuzzleModeToString(mode);

    /// <summary>
    /// Makes one page of the size strip and returns its DifficultyMode with the parts wired in. The
    /// index alone decides the position: page 2 starts at x = 520. The caller has to add the
    /// results in the same order.
    /// </summary>
    private static DifficultyMode ModeButton(RectTransform content, PuzzleMode mode, int index)
    {
        var page = UiKit.Rect("Mode " + ScriptUtilsName(mode), content);
        page.AnchorMin = new Vector2(0f, 0f);
        page.AnchorMax = new Vector2(0f, 1f);
        page.Pivot = new Vector2(0f, 0.5f);
        page.AnchoredPosition = new Vector2(index * ModePageWidth, 0f);
        page.SizeDelta = new Vector2(ModePageWidth, 0f);

        // The tile sits a little above the page's centre to leave room for the best-time label under it.
        var lift = UiKit.Rect("Lift", page);
        UiKit.Stretch(lift);
        // Equal offsets at both corners move a stretched rectangle without resizing it, so
        // everything under it is raised by 16 units.
        lift.OffsetMin = lift.OffsetMax = new Vector2(0f, BestLabelLift);
        var tile = UiKit.Rect("Tile", lift);
        UiKit.Place(tile, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(188f, 188f));
        var shadow = UiKit.Panel("Shadow", tile, Theme.PanelShade.WithAlpha(0.7f), corner: 0.9f);
        UiKit.Stretch(shadow.RectTransform);
        // The shadow reaches 8 units below the tile and stops 2 units short of its top, so only a
        // strip along the bottom edge shows from behind the face.
        shadow.RectTransform.OffsetMin = new Vector2(0f, -8f);
        shadow.RectTransform.OffsetMax = new Vector2(0f, -2f);
        var face = UiKit.Panel("Face", tile, Theme.Background, corner: 0.9f, raycast: true);
        UiKit.Stretch(face.RectTransform);
        var outline = UiKit.Panel("Outline", face.Transform, Theme.PanelShade.WithAlpha(0.0f), corner: 0.9f);
        UiKit.Stretch(outline.RectTransform);
        var button = face.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.None;

        int pieces = Game.Utils.ScriptUtils.ConvertPuzzleModeToInt(mode);
        var count = UiKit.Label("Pieces", face.Transform, pieces.ToString(System.Globalization.CultureInfo.InvariantCulture), 70, Theme.Ink, bold: true);
        UiKit.Place(count.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(170f, 90f));
        // The enum's numeric value is read as the number of pieces along one side, so a mode worth
        // 5 is labelled "5 × 5". A new mode has to keep its value equal to its side, or this label
        // will be wrong.
        var side = (int)mode;
        var grid = UiKit.Label("Grid", face.Transform, side + " × " + side, Theme.CaptionSize - 2, Theme.Ink);
        UiKit.Place(grid.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -46f), new Vector2(170f, 50f));

        var m = page.GameObject.AddComponent<DifficultyMode>();
        m.mode = mode;
        m.button = button;
        m.tile = tile;
        m.face = face;
        m.labels = new[] { count, grid };
        m.bestText = UiKit.Label("Best", page, "", Theme.CaptionSize - 6, Theme.InkSoft, bold: true);
        // A child of the page and not of the tile, so moving or scaling the tile leaves it in
        // place. The numbers fit closely: the raised tile ends 78 units below the page's centre,
        // and the label spans 112 to 144 of the 145 available.
        UiKit.Place(m.bestText.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -128f), new Vector2(ModePageWidth - 20f, 32f));
        m.bestText.GameObject.SetActive(false);
        var price = UiKit.Panel("Price", tile, Theme.Gold, corner: 0.9f);
        // Hangs on the tile's top right corner, pushed 10 units outward on both axes. As a child
        // of the tile it follows the tile's movement and scale.
        UiKit.Place(price.RectTransform, new Vector2(1f, 1f), new Vector2(10f, 10f), new Vector2(90f, 50f));
        m.priceText = UiKit.Label("Text", price.Transform, "0", Theme.CaptionSize - 6, Theme.Ink, bold: true);
        UiKit.Stretch(m.priceText.RectTransform);
        price.GameObject.SetActive(false);
        m.priceGO = price.GameObject;
        return m;
    }

    /// <summary>
    /// Lays the entries out in a column that takes its heights from the children's LayoutElements.
    /// Only the home entry is kept in a field, because the dialog has to be able to hide it and
    /// change its own height accordingly.
    /// </summary>
    public static GameMenuDialog GameMenu(Transform parent, GameType gameType)
    {
        var d = UiKit.DialogFrame<GameMenuDialog>("GameMenuDialog", parent, new Vector2(860f, 1064f));
        var body = (RectTransform)d.body!.Transform;
        UiKit.DialogTitle(d, T("Popups/GameMenu/Title"));
        UiKit.CloseButton(d);
        var list = UiKit.Rect("Buttons", body);
        UiKit.Stretch(list);
        // Has to follow Stretch, which sets the offsets itself. The insets leave 190 units for the
        // title at the top, 60 at the bottom and 70 at each side.
        list.OffsetMax = new Vector2(-70f, -190f);
        list.OffsetMin = new Vector2(70f, 60f);
        var column = list.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 26f;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;

        d.home = MenuButton(list, T("Popups/GameMenu/Home"), "home", Theme.Primary, Theme.OnPrimary, d.OnHomeClick).GameObject;
        MenuButton(list, T("Popups/GameMenu/Settings"), "settings", Theme.BackgroundDeep, Theme.Ink, d.OnSettingsClick);
        MenuButton(list, T("Popups/GameMenu/Rate"), "star", Theme.BackgroundDeep, Theme.Ink, d.OnRateClick);
        MenuButton(list, T("Popups/GameMenu/Share"), "share", Theme.BackgroundDeep, Theme.Ink, d.OnShareClick);
        var links = UiKit.Rect("Links", list);
        links.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110f;
        var terms = LinkButton(links, T("Popups/GameMenu/Terms"), d.OnTermsOfServicesClick);
        terms.AnchorMin = new Vector2(0f, 0f);
        terms.AnchorMax = new Vector2(0.5f, 1f);
        var privacy = LinkButton(links, T("Popups/GameMenu/Privacy"), d.OnPrivacyPolicyClick);
        privacy.AnchorMin = new Vector2(0.5f, 0f);
        privacy.AnchorMax = new Vector2(1f, 1f);

        if (gameType != GameType.StarEdition)
        {
            // Hiding the home entry removes one button and one gap from the column, so the shorter
            // height is 1064 minus the button height minus 26. For StarEdition neither field is
            // set here and the dialog keeps its own values.
            d.heightWithHome = 1064f;
            d.heightWithoutHome = 1064f - Theme.ButtonHeight - column.Spacing;
        }
        return d;
    }

    private static Button MenuButton(RectTransform list, string label, string icon, Color fill, Color ink, Action onClick)
    {
        var button = UiKit.Button(label, list, label, fill, ink, onClick, icon);
        // The column controls heights without expanding them, so this preferred height is what
        // gives the entry its size.
        button.GameObject.AddComponent<LayoutElement>().PreferredHeight = Theme.ButtonHeight;
        return button;
    }

    private static RectTransform LinkButton(RectTransform parent, string label, Action onClick)
    {
        var text = UiKit.Label(label, parent, label, Theme.CaptionSize, Theme.Primary);
        // The label is the button's only graphic, so it has to accept touches itself.
        text.RaycastTarget = true;
        var button = text.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        button.OnClick.AddListener(onClick);
        var rect = text.RectTransform;
        // Zero offsets make the link fill whatever anchors the caller gives it next: the left half
        // of the row for the terms, the right half for privacy.
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    /// <summary>
    /// Holds two alternative states in the same area under the title: the progress view, active at
    /// first, and the failure message with its retry button. The dialog receives both root objects
    /// and switches between them. The close button still offers a way out, although
    /// closeOnClickBack is off.
    /// </summary>
    public static PictureLoadingDialog PictureLoading(Transform parent)
    {
        var d = UiKit.DialogFrame<PictureLoadingDialog>("PictureLoadingDialog", parent, new Vector2(860f, 820f), closeOnClickBack: false);
        var body = d.body!.Transform;
        UiKit.DialogTitle(d, T("Popups/Loading/Title"));
        UiKit.CloseButton(d);

        var loading = UiKit.Rect("Loading", body);
        UiKit.Stretch(loading);
        loading.OffsetMax = new Vector2(0f, -170f);
        var ring = UiKit.Image("Ring", loading, UiKit.Circle, Theme.Placeholder);
        UiKit.Place(ring.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(280f, 280f));
        var dial = UiKit.Image("Dial", ring.Transform, UiKit.Circle, Theme.Primary);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2;
        dial.FillClockwise = true;
        UiKit.Stretch(dial.RectTransform);
        // A disc in the panel's colour, inset by 30, covers the middle of the dial. What remains
        // visible of the 280-unit circle is a ring 30 units thick, which fills as the dial's
        // amount grows.
        var hole = UiKit.Image("Hole", ring.Transform, UiKit.Circle, Theme.Panel);
        UiKit.Stretch(hole.RectTransform, 30f);
        UiKit.PieceMark("Icon", hole.Transform, Theme.Primary, 120f);
        var track = UiKit.ProgressBar("Bar", loading, 28f, Theme.Placeholder, Theme.Primary, 0f, out var fill);
        UiKit.Place(track.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(620f, 28f));
        d.loadingState = loading.GameObject;
        d.iconFill = dial;
        d.progressFill = fill;

        var failed = UiKit.Rect("NotLoaded", body);
        UiKit.Stretch(failed);
        failed.OffsetMax = new Vector2(0f, -170f);
        var message = UiKit.Label("Message", failed, T("Popups/Loading/NotLoaded"), Theme.BodySize, Theme.InkSoft);
        UiKit.Place(message.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(720f, 240f));
        var retry = UiKit.Button("Retry", failed, T("Popups/Loading/Retry"), Theme.Primary, Theme.OnPrimary, d.OnRetryClick, "replay");
        UiKit.Place(retry.RectTransform(), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(560f, Theme.ButtonHeight));
        failed.GameObject.SetActive(false);
        d.notLoadedState = failed.GameObject;
        return d;
    }

    /// <summary>
    /// Four switch rows from the top and one button at the bottom share the 1100 units. Row 3 ends
    /// at 840 and the privacy button starts at 900, so a fifth row (870 to 1010) would run into the
    /// button unless the dialog is made taller.
    /// </summary>
    public static SettingsManager Settings(Transform parent)
    {
        var d = UiKit.DialogFrame<SettingsManager>("SettingsDialog", parent, new Vector2(860f, 1100f));
        var body = d.body!.Transform;
        UiKit.DialogTitle(d, T("Popups/Settings/Title"));
        UiKit.CloseButton(d);
        d.music = SwitchRow(body, 0, "music", T("Popups/Settings/Music"), d.OnMusicClick);
        d.sound = SwitchRow(body, 1, "sound", T("Popups/Settings/Sound"), d.OnSoundClick);
        d.notifications = SwitchRow(body, 2, "notifications", T("Popups/Settings/Notifications"), d.OnNotificationsClick);
        d.largerText = SwitchRow(body, 3, "text_size", T("Popups/Settings/LargerText"), d.OnLargerTextClick);
        var privacy = UiKit.Button("Privacy", body, T("Popups/Settings/Privacy"), Theme.BackgroundDeep, Theme.Ink, d.OnPrivacyPolicyClick);
        UiKit.Place(privacy.RectTransform(), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(720f, 130f));
        return d;
    }

    private static SettingsToggle SwitchRow(Transform body, int index, string icon, string label, Action onClick)
    {
        var row = UiKit.Rect(label, body);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 1f);
        // Rows are 140 high and 170 apart, which leaves gaps of 30: row 0 starts 190 below the
        // top, row 3 at 700. The negative width is relative to the body, so 860 - 140 gives 720.
        row.AnchoredPosition = new Vector2(0f, -190f - index * 170f);
        row.SizeDelta = new Vector2(-140f, 140f);
        var plate = UiKit.Panel("Plate", row, Theme.Background, corner: 0.8f);
        UiKit.Stretch(plate.RectTransform);
        var badge = UiKit.Image("Badge", row, UiKit.Circle, Theme.BackgroundDeep);
        UiKit.Place(badge.RectTransform, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(92f, 92f));
        UiKit.Icon("Icon", badge.Transform, icon, Theme.Ink, 52f);
        var text = UiKit.Label("Label", row, label, Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        var textRect = text.RectTransform;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        // Leaves 24 units on either side of the text: the badge ends at 26 + 92 = 118, and the
        // switch takes 26 + 200 = 226 from the right.
        textRect.OffsetMin = new Vector2(142f, 0f);
        textRect.OffsetMax = new Vector2(-250f, 0f);

        return Switch(row, new Vector2(-26f, 0f), new Vector2(200f, 96f), onClick);
    }

    /// <summary>The theme's on/off switch at the right of a row: a rounded track, the teal "on" fill and a round knob.</summary>
    private static SettingsToggle Switch(Transform row, Vector2 position, Vector2 size, Action onClick)
    {
        var track = UiKit.Panel("Switch", row, Theme.SwitchOff, corner: 1.4f, raycast: true);
        UiKit.Place(track.RectTransform, new Vector2(1f, 0.5f), position, size);
        var button = track.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.None;
        button.OnClick.AddListener(onClick);
        var on = UiKit.Panel("On", track.Transform, Theme.Primary, corner: 1.4f);
        UiKit.Stretch(on.RectTransform);
        // The knob is 16 units smaller than the track's height, and its travel puts it 8 units
        // from either end. For 200 × 96 that gives a knob of 80 moving between -52 and 52; for 136
        // × 64, a knob of 48 between -36 and 36.
        float knobSize = size.Y - 16f, travel = (size.X - size.Y) / 2f;
        var knob = UiKit.Rect("Knob", track.Transform);
        UiKit.Place(knob, new Vector2(0.5f, 0.5f), new Vector2(-travel, 0f), new Vector2(knobSize, knobSize));
        var knobShadow = UiKit.Image("Shadow", knob, UiKit.Circle, Theme.Ink.WithAlpha(0.18f));
        UiKit.Place(knobShadow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(knobSize + 4f, knobSize + 4f));
        var knobFace = UiKit.Image("Face", knob, UiKit.Circle, Theme.Panel);
        UiKit.Stretch(knobFace.RectTransform);

        var toggle = track.GameObject.AddComponent<SettingsToggle>();
        toggle.imageOn = on;
        toggle.circle = knob;
        // The knob was placed at -travel, the off position. The toggle needs both ends to move it,
        // so they are derived from the same value and stay right for any track size.
        toggle.onCirclePosition = travel;
        toggle.offCirclePosition = -travel;
        return toggle;
    }

    /// <summary>The difficulty dialog's row with the rotation switch, between the sizes and the reward.</summary>
    private static void RotationRow(DifficultyDialog d, Transform body)
    {
        var row = UiKit.Rect("Rotation", body);
        UiKit.Place(row, new Vector2(0.5f, 0f), new Vector2(0f, 394f), new Vector2(640f, 84f));
        // Groups the whole row, so the dialog can fade it or stop its touches as one through
        // rotationRow.
        var group = row.GameObject.AddComponent<CanvasGroup>();
        var plate = UiKit.Panel("Plate", row, Theme.Background, corner: 0.8f);
        UiKit.Stretch(plate.RectTransform);
        var label = UiKit.Label("Label", row, T("Popups/Difficulty/Rotation"), Theme.BodySize, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        var rect = label.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(36f, 0f);
        rect.OffsetMax = new Vector2(-190f, 0f);
        d.rotationToggle = Switch(row, new Vector2(-14f, 0f), new Vector2(136f, 64f), d.OnRotationClick);
        d.rotationRow = group;
    }
}

/*
 * Builds the reward interface in code and hands the finished pieces to whoever drives them. Build
 * makes an overlay canvas for the item owner and the two burst spawners, then creates five dialogs
 * under the dialog parent and stores them in the holder's fields. Each dialog method gets a frame
 * from UiKit, fills its body, writes the labels and objects the dialog changes later into that
 * dialog's fields, and wires the buttons to the dialog's own methods. No reward amount is worked
 * out here: the number labels start at "0". Bar stands apart from Build and is called by whoever
 * needs a coins bar.
 */
using System.Numerics;
using Game.Dialogs;
using Game.Rewards;
using Platform;

namespace Game.Common;

/// <summary>
/// The rewards' objects: the item owner and the burst spawners on their own overlay canvas (above the dialogs,
/// below the loading overlay), the reward dialogs on the dialog canvas, and the coins bar a scene places in its
/// header. What an editor's prefabs would hold.
/// </summary>
public static class RewardsLayout
{
    /// <summary>Sorting order of the bursts' canvas: the coins fly over the dialogs they come out of.</summary>
    public const int CanvasSortingOrder = DialogsHolder.CanvasSortingOrder + 10;
    public const float CoinSize = 84f;
    public const float MagnetSize = 96f;
    /// <summary>
    /// Bar's insets are tuned to this size: 96 on the left and 84 on the right leave 280 − 96 − 84
    /// = 100 units of width for the balance. Narrowing the bar takes that space straight from the
    /// number.
    /// </summary>
    public static readonly Vector2 BarSize = new(280f, 104f);

    /// <summary>
    /// Looks the term up in the language that is current during the build and returns a plain
    /// string, so nothing here rewrites a label if the language changes afterwards.
    /// </summary>
    private static string T(string term) => Localization.Current.Get(term);

    /// <summary>Adds the owner, the spawners and the reward dialogs beside the dialogs of <paramref name="holder"/>.</summary>
    public static void Build(DialogsHolder holder, Transform dialogsParent, Transform? parent)
    {
        // An overlay canvas needs no camera, hence the null. The sorting order is what puts the
        // flying coins above the dialogs, so it has to stay greater than the dialogs' own order.
        var canvas = UiKit.NewCanvas("Rewards", RenderMode.ScreenSpaceOverlay, null, CanvasSortingOrder);
        // The canvas and all that hangs under it share one lifetime: with a parent they live as
        // long as the parent does, without one they are kept across scene loads.
        if (parent != null) canvas.Transform.SetParent(parent, false);
        else Component.DontDestroyOnLoad(canvas.GameObject);
        // Placed under the canvas so that the item owner lives exactly as long as the spawners
        // beside it.
        new GameObject("Player Items").AddComponent<PlayerItemsManager>().Transform.SetParent(canvas.Transform, false);

        var coins = UiKit.Rect("Coins Spawner", canvas.Transform);
        // A rectangle of zero size serves as a point: the coins spawner sits at the centre of the
        // canvas and the magnets spawner 200 units below it.
        UiKit.Place(coins, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var coinsSpawner = coins.GameObject.AddComponent<CoinsSpawner>();
        // The template is a method, not an object: a call to it builds a new coin under the parent
        // it is given, so there is no hidden sample coin to keep alive. The magnets work the same
        // way.
        coinsSpawner.coinTemplate = CoinIcon;
        // The sound manager is looked up when the sound is wanted, not during the build, so it may
        // be created after the rewards. While there is none, the call does nothing.
        coinsSpawner.playAddCoinsSound = () => Game.Audio.SoundsManager.Instance?.PlayAddCoins(-1f);
        var magnets = UiKit.Rect("Magnets Spawner", canvas.Transform);
        UiKit.Place(magnets, new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), Vector2.Zero);
        magnets.GameObject.AddComponent<MagnetsSpawner>().magnetTemplate = MagnetIcon;

        // The holder is how other code reaches these dialogs. The puzzle's finish screen, for one,
        // reads finishYourRewardDialog through DialogsHolder.Instance at the moment it needs it
        // and gets null if Build has not run by then.
        holder.dailyBonusDialog = DailyBonus(dialogsParent);
        holder.finishYourRewardDialog = FinishReward(dialogsParent);
        holder.bankDialog = Bank(dialogsParent);
        // The last two arguments are localization terms, not finished text: Notice looks both up
        // itself, so the RewardTip constants must be valid terms.
        holder.rvClosedDialog = Notice<RvClosedDialog>(dialogsParent, "RvClosedDialog", "Popups/RvClosed/Title", RewardTip.RvClosed);
        holder.rvNotLoadedDialog = Notice<RvNotLoadedDialog>(dialogsParent, "RvNotLoadedDialog", "Popups/RvNotLoaded/Title", RewardTip.RvNotLoaded);
    }

    /// <summary>
    /// Returns the Coin component rather than the image, because that is what the spawner's
    /// template must yield. The component is added to the icon's own object, so moving the coin
    /// moves the picture.
    /// </summary>
    public static Coin CoinIcon(Transform parent)
    {
        // coins in flight keep the bright gold: they cross every surface, they are no mark on one
        var image = UiKit.Icon("Coin", parent, "coins", Theme.Gold, CoinSize);
        return image.GameObject.AddComponent<Coin>();
    }

    public static Magnet MagnetIcon(Transform parent)
    {
        var image = UiKit.Icon("Magnet", parent, "magnet", Theme.Accent, MagnetSize);
        return image.GameObject.AddComponent<Magnet>();
    }

    /// <summary>The coins bar: a pill with a coin, the balance and a plus, anchored top-right of <paramref name="parent"/>.</summary>
    public static CoinsBar Bar(Transform parent, Vector2 anchor, Vector2 position)
    {
        // The pill itself takes the pointer, since the button that covers the whole bar is added
        // to this same object.
        var pill = UiKit.Panel("Coins Bar", parent, Theme.Panel, corner: 1.4f, raycast: true);
        UiKit.Place(pill.RectTransform, anchor, position, BarSize);
        var button = pill.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        var disc = UiKit.Image("Coin Disc", pill.Transform, UiKit.Circle, Theme.Gold.WithAlpha(0.22f));
        UiKit.Place(disc.RectTransform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(80f, 80f));
        UiKit.Icon("Coin", disc.Transform, "coins", Theme.GoldDeep, 56f);
        var text = UiKit.Label("Coins", pill.Transform, "0", Theme.BodySize, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        var rect = text.RectTransform;
        // Anchored to all four edges of the pill, so the offsets below are insets: 96 keeps the
        // number clear of the coin disc, 84 clear of the plus. The height left is 104 − 8 − 8 =
        // 88.
        rect.AnchorMin = new Vector2(0f, 0f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.OffsetMin = new Vector2(96f, 8f);
        rect.OffsetMax = new Vector2(-84f, -8f);
        var plus = UiKit.Image("Plus", pill.Transform, UiKit.Circle, Theme.Primary);
        UiKit.Place(plus.RectTransform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(64f, 64f));
        var plusText = UiKit.Label("Label", plus.Transform, "+", Theme.HeadingSize, Theme.OnPrimary, bold: true);
        UiKit.Stretch(plusText.RectTransform);
        // a mark, not words: with larger text it stays as large as its disc holds
        plusText.ResizeTextMinSize = Theme.HeadingSize * 3 / 4;
        // Added after the label and the button exist, because it needs the first as its coinsText
        // and gives the second its click handler.
        var bar = pill.GameObject.AddComponent<CoinsBar>();
        bar.coinsText = text;
        button.OnClick.AddListener(bar.OnBarClick);
        return bar;
    }

    /// <summary>
    /// Lays three stages over one another in the same body. The first, with the choice of item,
    /// stays active, while the two made by TakeStage start inactive, so a newly built dialog offers
    /// the choice first.
    /// </summary>
    public static DailyBonusDialog DailyBonus(Transform parent)
    {
        // A tap outside the dialog does not close it, so a bonus is not dismissed by a stray
        // touch; the close button below remains as the explicit way out.
        var d = UiKit.DialogFrame<DailyBonusDialog>("DailyBonusDialog", parent, new Vector2(940f, 1180f), closeOnClickBack: false);
        // The frame must already have its body here, as the content below is parented to it; a
        // null body would throw at this point.
        var body = d.body!.Transform;
        UiKit.DialogTitle(d, T("Popups/DailyBonus/Title"));
        UiKit.CloseButton(d);
        var sub = UiKit.Label("Subtitle", body, T("Popups/DailyBonus/Subtitle"), Theme.BodySize, Theme.InkSoft);
        UiKit.Place(sub.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(820f, 70f));

        // first stage: coins or magnets, or both for a video
        d.x1Stage = Stage(body, "X1 Stage");
        // The out arguments write straight into the dialog's fields, which therefore have to be
        // fields and not properties. The cards sit at −215 and +215 and are 380 wide, so 430 − 380
        // = 50 units remain between them.
        var coinCard = ItemCard(d.x1Stage.Transform, "Coins Card", "coins", Theme.GoldDeep, new Vector2(-215f, 110f), d.OnCoinClick, out d.x1CoinsText, out d.coinIcon);
        var magnetCard = ItemCard(d.x1Stage.Transform, "Magnets Card", "magnet", Theme.Accent, new Vector2(215f, 110f), d.OnMagnetClick, out d.x1MagnetsText, out d.magnetIcon);
        _ = coinCard; _ = magnetCard;
        var pick = UiKit.Label("Pick", d.x1Stage.Transform, T("Popups/DailyBonus/Pick"), Theme.CaptionSize, Theme.InkSoft);
        UiKit.Place(pick.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(820f, 60f));
        var both = UiKit.Button("Take Both", d.x1Stage.Transform, T("Popups/DailyBonus/Both"), Theme.Primary, Theme.OnPrimary, d.OnClickClaimBoth, "play");
        UiKit.Place(both.RectTransform(), new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(700f, Theme.ButtonHeight));

        // second stages: take the chosen item or double it for a video
        d.x2CoinsStage = TakeStage(body, "X2 Coins Stage", "coins", Theme.GoldDeep, d.OnClickClaimCoins, d.OnClickClaimCoinsX2, out d.x2CoinsText, out d.x2CoinsWithAdText);
        d.x2MagnetsStage = TakeStage(body, "X2 Magnets Stage", "magnet", Theme.Accent, d.OnClickClaimMagnets, d.OnClickClaimMagnetsX2, out d.x2MagnetsText, out d.x2MagnetsWithAdText);
        // Added after the stages so that, as the last sibling, it is drawn over whichever stage is
        // showing.
        d.tip = Tip(body, 60f);
        return d;
    }

    /// <summary>
    /// Unlike the other dialogs, this one gets no close button and ignores taps outside it, so the
    /// big and small buttons are the controls wired here for leaving it.
    /// </summary>
    public static FinishYourRewardDialog FinishReward(Transform parent)
    {
        var d = UiKit.DialogFrame<FinishYourRewardDialog>("FinishYourRewardDialog", parent, new Vector2(940f, 1240f), closeOnClickBack: false);
        var body = d.body!.Transform;
        // The four titles are literal texts, not localization terms. They are all built active and
        // by the same call, so they share one place; choosing which one stays visible is left to
        // other code.
        d.title_En = TitleObject(d, "Title En", "Your reward");
        d.title_Ru = TitleObject(d, "Title Ru", "Ваша награда");
        d.title_Es = TitleObject(d, "Title Es", "Tu recompensa");
        d.title_Pt = TitleObject(d, "Title Pt", "Sua recompensa");
        // The three pills share one position and start inactive, so no more than one should be
        // switched on at a time.
        d.multiply_x2 = Multiplier(body, "x2");
        d.multiply_x4 = Multiplier(body, "x4");
        d.multiply_x8 = Multiplier(body, "x8");

        var glow = UiKit.Image("Glow", body, UiKit.Circle, Theme.Gold.WithAlpha(0.16f));
        UiKit.Place(glow.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(380f, 380f));
        UiKit.Icon("Coins", glow.Transform, "coins", Theme.GoldDeep, 220f);
        var reward = UiKit.Label("Current Reward", body, "0", Theme.TitleSize + 36, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(reward.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -650f), new Vector2(700f, 150f));
        d.currentRewardText = reward;

        var big = PanelButton("Big Button", body, Theme.Primary, new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(720f, 170f), d.OnBigButtonClick);
        // PanelButton returns only the image, so the button it added to the same object is fetched
        // back here. The dialog needs both.
        d.bigButton = big.GameObject.GetComponent<Button>();
        d.bigButtonImage = big;
        var adBadge = UiKit.Image("Ad Badge", big.Transform, UiKit.Circle, Theme.OnPrimary.WithAlpha(0.18f));
        UiKit.Place(adBadge.RectTransform, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(100f, 100f));
        UiKit.Icon("Play", adBadge.Transform, "play", Theme.OnPrimary, 52f);
        // The dialog receives the badge's object instead of its image, so that switching it off
        // also hides the play icon inside. The multiply badge below is passed the same way, with
        // its label separate because its text can differ.
        d.adBadge = adBadge.GameObject;
        var bigCoins = UiKit.Label("Coins", big.Transform, "0", Theme.HeadingSize + 6, Theme.OnPrimary, bold: true);
        UiKit.Place(bigCoins.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-10f, 0f), new Vector2(380f, 110f));
        d.bigCoinsText = bigCoins;
        var bigCoin = UiKit.Icon("Coin", big.Transform, "coins", Theme.Gold, 70f);
        UiKit.Place(bigCoin.RectTransform, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(70f, 70f));
        var badge = UiKit.Panel("Multiply Badge", big.Transform, Theme.Accent, corner: 1.2f);
        UiKit.Place(badge.RectTransform, new Vector2(1f, 1f), new Vector2(30f, 34f), new Vector2(150f, 80f));
        var badgeText = UiKit.Label("Label", badge.Transform, "X2", Theme.BodySize, Theme.OnPrimary, bold: true);
        UiKit.Stretch(badgeText.RectTransform, 6f);
        d.multiplyBadge = badge.GameObject;
        d.multiplyBadgeText = badgeText;

        var small = PanelButton("Small Button", body, Theme.BackgroundDeep, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(520f, 130f), d.OnSmallButtonClick);
        var smallLabel = UiKit.Label("Label", small.Transform, T("Popups/FinishReward/Take"), Theme.BodySize, Theme.Ink, TextAnchor.MiddleRight, bold: true);
        // Label and number form one phrase around a fixed seam. Measured from the button's centre,
        // the right-aligned label ends at −80 + 140 = 60 and the left-aligned number starts at 140
        // − 70 = 70. A longer number therefore grows to the right, away from the words.
        UiKit.Place(smallLabel.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-80f, 0f), new Vector2(280f, 90f));
        var smallCoins = UiKit.Label("Coins", small.Transform, "0", Theme.BodySize, Theme.Primary, TextAnchor.MiddleLeft, bold: true);
        UiKit.Place(smallCoins.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(140f, 0f), new Vector2(140f, 90f));
        d.smallButton = small.GameObject;
        d.smallCoinsText = smallCoins;
        d.tip = Tip(body, 24f);
        return d;
    }

    public static BankDialog Bank(Transform parent)
    {
        // The outside-tap setting is not passed, so this dialog follows the frame's default,
        // unlike the daily bonus and the finish reward.
        var d = UiKit.DialogFrame<BankDialog>("BankDialog", parent, new Vector2(940f, 1080f));
        var body = d.body!.Transform;
        UiKit.DialogTitle(d, T("Popups/Bank/Title"));
        UiKit.CloseButton(d);
        var sub = UiKit.Label("Subtitle", body, T("Popups/Bank/Subtitle"), Theme.BodySize, Theme.InkSoft);
        UiKit.Place(sub.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(820f, 70f));

        var card = UiKit.Panel("Ad Pack", body, Theme.Background, raycast: true);
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -270f), new Vector2(800f, 520f));
        // The card has no button of its own: the Watch button further down is what calls
        // OnAdPackClick. The dialog is given only the card's rectangle.
        d.adPackRect = card.RectTransform;
        var free = UiKit.Panel("Free Badge", card.Transform, Theme.Accent, corner: 1.2f);
        UiKit.Place(free.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, 36f), new Vector2(240f, 76f));
        var freeText = UiKit.Label("Label", free.Transform, T("Popups/Bank/Free"), Theme.CaptionSize, Theme.OnPrimary, bold: true);
        UiKit.Stretch(freeText.RectTransform, 6f);
        var glow = UiKit.Image("Glow", card.Transform, UiKit.Circle, Theme.Gold.WithAlpha(0.18f));
        UiKit.Place(glow.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(260f, 260f));
        UiKit.Icon("Coins", glow.Transform, "coins", Theme.GoldDeep, 170f);
        var amount = UiKit.Label("Amount", card.Transform, "0", Theme.TitleSize + 12, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(amount.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(600f, 110f));
        d.adsPackCoinsText = amount;
        var caption = UiKit.Label("Caption", card.Transform, T("Popups/Bank/Coins"), Theme.CaptionSize, Theme.InkSoft);
        UiKit.Place(caption.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(600f, 56f));

        var watch = UiKit.Button("Watch", body, T("Popups/Bank/Watch"), Theme.Primary, Theme.OnPrimary, d.OnAdPackClick, "play");
        UiKit.Place(watch.RectTransform(), new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(700f, Theme.ButtonHeight));
        d.tip = Tip(body, 24f);
        return d;
    }

    /// <summary>A notice about a video: title, its explanation and an OK button that closes it.</summary>
    public static T Notice<T>(Transform parent, string name, string title, string text) where T : Dialog, new()
    {
        // The constraint to Dialog is what makes body and OnCloseButtonClick available for
        // whichever notice type is asked for, so a new kind of notice needs only its class and two
        // terms.
        var d = UiKit.DialogFrame<T>(name, parent, new Vector2(900f, 700f));
        var body = d.body!.Transform;
        // Inside this method T names the type parameter and hides the lookup method T, so the
        // localization has to be called in full.
        UiKit.DialogTitle(d, Localization.Current.Get(title));
        UiKit.CloseButton(d);
        var label = UiKit.Label("Text", body, Localization.Current.Get(text), Theme.BodySize, Theme.InkSoft);
        UiKit.Place(label.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(760f, 220f));
        // Lets a long translation break into lines within the 760 units of width instead of
        // running past them.
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var ok = UiKit.Button("Ok", body, Localization.Current.Get("Popups/Ok"), Theme.Primary, Theme.OnPrimary, d.OnCloseButtonClick);
        UiKit.Place(ok.RectTransform(), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(520f, Theme.ButtonHeight));
        return d;
    }

    /// <summary>A rounded panel that is a button (content laid out by the caller).</summary>
    private static Image PanelButton(string name, Transform parent, Color fill, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        // The panel must receive the pointer because the button sits on this same object. The
        // image is returned so that callers can parent their content to it.
        var panel = UiKit.Panel(name, parent, fill, raycast: true);
        UiKit.Place(panel.RectTransform, anchor, position, size);
        var button = panel.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        button.OnClick.AddListener(onClick);
        return panel;
    }

    /// <summary>
    /// Stretched over the whole body, so stages made here overlap and are meant to be shown one at
    /// a time. The canvas group lets the dialog fade a stage or stop its input as a whole. The
    /// stage is returned active.
    /// </summary>
    private static CanvasGroup Stage(Transform body, string name)
    {
        var rect = UiKit.Rect(name, body);
        UiKit.Stretch(rect);
        return rect.GameObject.AddComponent<CanvasGroup>();
    }

    private static Image ItemCard(Transform parent, string name, string icon, Color tint, Vector2 position, Action onClick,
        out Text amount, out RectTransform iconRect)
    {
        var card = PanelButton(name, parent, Theme.Background, new Vector2(0.5f, 0.5f), position, new Vector2(380f, 440f), onClick);
        var glow = UiKit.Image("Glow", card.Transform, UiKit.Circle, tint.WithAlpha(0.18f));
        UiKit.Place(glow.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(240f, 240f));
        // The icon is a child of the glow, so the rectangle handed out has its local position
        // measured from the glow, not from the card or the dialog.
        iconRect = UiKit.Icon("Icon", glow.Transform, icon, tint, 150f).RectTransform;
        amount = UiKit.Label("Amount", card.Transform, "0", Theme.TitleSize, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(amount.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(320f, 120f));
        return card;
    }

    /// <summary>
    /// Builds the same stage for either item; only the icon, the tint and the two handlers differ.
    /// Both labels go back through out parameters for the dialog to fill.
    /// </summary>
    private static CanvasGroup TakeStage(Transform body, string name, string icon, Color tint, Action onTake, Action onDouble,
        out Text amount, out Text doubled)
    {
        var stage = Stage(body, name);
        var glow = UiKit.Image("Glow", stage.Transform, UiKit.Circle, tint.WithAlpha(0.18f));
        UiKit.Place(glow.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, 170f), new Vector2(320f, 320f));
        UiKit.Icon("Icon", glow.Transform, icon, tint, 200f);
        amount = UiKit.Label("Amount", stage.Transform, "0", Theme.TitleSize + 20, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(amount.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(500f, 130f));

        var take = UiKit.Button("Take", stage.Transform, T("Popups/DailyBonus/Take"), Theme.BackgroundDeep, Theme.Ink, onTake);
        // The two buttons sit at −205 and +205 and are 380 wide, which leaves 410 − 380 = 30 units
        // between them. Widening one means moving both.
        UiKit.Place(take.RectTransform(), new Vector2(0.5f, 0f), new Vector2(-205f, 150f), new Vector2(380f, Theme.ButtonHeight));
        var twice = PanelButton("Double", stage.Transform, Theme.Primary, new Vector2(0.5f, 0f), new Vector2(205f, 150f), new Vector2(380f, Theme.ButtonHeight), onDouble);
        var play = UiKit.Icon("Play", twice.Transform, "play", Theme.OnPrimary, 48f);
        UiKit.Place(play.RectTransform, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(48f, 48f));
        doubled = UiKit.Label("Amount", twice.Transform, "0", Theme.HeadingSize, Theme.OnPrimary, bold: true);
        UiKit.Place(doubled.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), new Vector2(220f, 100f));
        var badge = UiKit.Panel("X2 Badge", twice.Transform, Theme.Accent, corner: 1.2f);
        UiKit.Place(badge.RectTransform, new Vector2(1f, 1f), new Vector2(20f, 30f), new Vector2(110f, 66f));
        // This text is fixed while the number beside it comes from the dialog, so the amount
        // written into the doubled label has to be twice the plain one for the badge to hold true.
        var badgeText = UiKit.Label("Label", badge.Transform, "X2", Theme.CaptionSize, Theme.OnPrimary, bold: true);
        UiKit.Stretch(badgeText.RectTransform, 4f);
        // The whole object is switched off, not just faded, so the dialog must activate it before
        // any change to its canvas group can be seen.
        stage.GameObject.SetActive(false);
        return stage;
    }

    private static GameObject TitleObject(Dialog d, string name, string text)
    {
        var title = UiKit.DialogTitle(d, text);
        // Renamed because the four titles come from the same UiKit call; distinct names tell them
        // apart in the hierarchy.
        title.GameObject.Name = name;
        return title.GameObject;
    }

    private static GameObject Multiplier(Transform body, string text)
    {
        // The text serves twice: "x4" gives an object named "Multiply x4" and a label reading
        // "X4".
        var pill = UiKit.Panel("Multiply " + text, body, Theme.Gold, corner: 1.2f);
        UiKit.Place(pill.RectTransform, new Vector2(0.5f, 1f), new Vector2(230f, -470f), new Vector2(150f, 84f));
        var label = UiKit.Label("Label", pill.Transform, text.ToUpperInvariant(), Theme.BodySize, Theme.Ink, bold: true);
        UiKit.Stretch(label.RectTransform, 6f);
        pill.GameObject.SetActive(false);
        return pill.GameObject;
    }

    /// <summary>The game's transient tip: a dark pill of caption text <paramref name="bottom"/> − 110 above the parent's bottom.</summary>
    public static RewardTip Tip(Transform body, float bottom)
    {
        var rect = UiKit.Rect("Tip", body);
        // The offset is negative for the values used here: 60 gives −50 and 24 gives −86, so the
        // tip is anchored below the body's bottom edge, away from the buttons.
        UiKit.Place(rect, new Vector2(0.5f, 0f), new Vector2(0f, bottom - 110f), new Vector2(880f, 90f));
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        // Starts invisible, so the tip shows only once its canvas group is given some alpha. Since
        // it never blocks raycasts as built, controls under it still receive taps while it is
        // visible.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var back = UiKit.Panel("Back", rect, Theme.ScrimDark, corner: 1.2f);
        UiKit.Stretch(back.RectTransform);
        var text = UiKit.Label("Text", rect, "", Theme.CaptionSize, Theme.OnPrimary);
        UiKit.Stretch(text.RectTransform, 16f);
        var tip = rect.GameObject.AddComponent<RewardTip>();
        // RewardTip gets the group and the label as references; without them it would have nothing
        // to fade and nowhere to write its message.
        tip.tip = group;
        tip.tipText = text;
        return tip;
    }
}

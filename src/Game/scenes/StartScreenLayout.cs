/*
 * Builds the start screen's object tree in code and hands its parts to the StartScreen component,
 * which is created first because both buttons take their click handlers from it. Siblings are
 * added back to front, so the backdrop comes first and each later element draws over it. The logo,
 * play area and button each get their own canvas group, while the loading line is handed over as a
 * plain object.
 */
using System.Numerics;
using Game.Configs;
using Platform;

namespace Game.Common;

/// <summary>Lays out the start screen: backdrop, logo and title, the loading line, the play button and the privacy link.</summary>
public static class StartScreenLayout
{
    /// <summary>
    /// StartScene.Build calls this while the root is still inactive, then sets consentManager on
    /// the returned screen before activating it.
    /// </summary>
    internal static StartScreen Build(Transform parent, StartScene.Art art, AppDataConfig appData, Action? click)
    {
        var canvas = UiKit.NewCanvas("Start Screen", RenderMode.ScreenSpaceOverlay, null, 100, match: 1f, parent: parent);
        var screen = canvas.GameObject.AddComponent<StartScreen>();
        var focus = canvas.GameObject.AddComponent<FocusScope>();
        screen.canvasGroup = UiKit.Group(canvas.GameObject);
        screen.appData = appData;
        screen.clickSound = click;
        var t = canvas.Transform;
        StartScene.Backdrop(t, art);

        var logoGroup = UiKit.Rect("App Logo", t);
        UiKit.Place(logoGroup, new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(1000f, 900f));
        screen.appLogo = UiKit.Group(logoGroup.GameObject);
        var pieces = StartScene.Logo(logoGroup, art, 420f);
        // The size repeats the 420 given to Logo, which derives piece offsets and sizes from its
        // argument; changing it only here would not rescale the pieces.
        UiKit.Place(pieces, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(420f, 420f));
        var title = UiKit.Label("Title", logoGroup, Application.ProductName, 104, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -520f), new Vector2(1000f, 140f));
        var tagline = UiKit.Label("Tagline", logoGroup, UiKit.Term("Start/Tagline", "Calm picture puzzles, piece by piece"), Theme.BodySize, Theme.InkSoft, font: Theme.BodyFont);
        UiKit.Place(tagline.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -655f), new Vector2(960f, 70f));

        var loading = UiKit.Label("Loading Text", t, UiKit.Term("Start/Loading", "Getting the pictures ready…"), Theme.BodySize, Theme.InkSoft, font: Theme.BodyFont);
        // This line lies within the height of the play button (520 to 600 against 476 to 656,
        // measured alike), so the two overlap if shown together.
        UiKit.Place(loading.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 520f), new Vector2(960f, 80f));
        screen.loadingText = loading.GameObject;

        var play = UiKit.Rect("Play", t);
        UiKit.Stretch(play);
        // The outer group covers the button and the privacy link; the inner one covers only the
        // button with its shadow.
        screen.play = UiKit.Group(play.GameObject);
        // The button and its shadow fade and take input together.
        var buttonGroup = UiKit.Rect("Play Button Group", play);
        UiKit.Stretch(buttonGroup);
        screen.playButton = UiKit.Group(buttonGroup.GameObject);
        var buttonShadow = UiKit.Image("Play Shadow", buttonGroup, art.Panel, Theme.PrimaryPressed);
        // Same size as the button but 14 units lower (462 against 476), leaving a darker strip
        // visible below it.
        UiKit.Place(buttonShadow.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 462f), new Vector2(600f, 180f));
        var button = UiKit.SpriteButton("Play Button", buttonGroup, art.Panel, UiKit.Term("Start/Play", "Play"), Theme.Primary, Theme.OnPrimary, 72, screen.OnPlayClick);
        UiKit.Place((RectTransform)button.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 476f), new Vector2(600f, 180f));
        // the keyboard lands on play as soon as it takes input
        focus.DefaultFocus = () => button;
        // Passing true includes inactive objects, needed because the root is inactive during the
        // build.
        var label = button.GameObject.GetComponentInChildren<Text>(true)!;
        label.Font = Theme.TitleFont;
        label.RectTransform.OffsetMin = new Vector2(80f, 8f);
        var icon = UiKit.Image("Play Icon", button.Transform, GameArt.PlayTriangle(), Theme.OnPrimary);
        UiKit.Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(84f, 84f));

        // The panel colour has zero alpha, so only the text shows.
        var policy = UiKit.SpriteButton("Privacy Policy", play, art.Panel, UiKit.Term("Start/PrivacyPolicy", "Privacy policy"),
            Theme.Panel.WithAlpha(0f), Theme.InkSoft, Theme.CaptionSize, screen.OnPrivacyPolicyClick);
        policy.GameObject.GetComponentInChildren<Text>(true)!.FontStyle = FontStyle.Normal;
        UiKit.Place((RectTransform)policy.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 285f), new Vector2(520f, 90f));
        return screen;
    }
}

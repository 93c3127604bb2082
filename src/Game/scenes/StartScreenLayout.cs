using System.Numerics;
using Game.Configs;
using Platform;

namespace Game.Common;

/// <summary>Lays out the start screen: backdrop, logo and title, the loading line, the play button and the privacy link.</summary>
public static class StartScreenLayout
{
    internal static StartScreen Build(Transform parent, StartScene.Art art, AppDataConfig appData, Action? click)
    {
        var canvas = Ui.OverlayCanvas("Start Screen", parent, 100);
        var screen = canvas.GameObject.AddComponent<StartScreen>();
        var focus = canvas.GameObject.AddComponent<FocusScope>();
        screen.canvasGroup = Ui.Group(canvas.GameObject);
        screen.appData = appData;
        screen.clickSound = click;
        var t = canvas.Transform;
        StartScene.Backdrop(t, art);

        var logoGroup = Ui.Node("App Logo", t);
        Ui.Place(logoGroup, new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(1000f, 900f));
        screen.appLogo = Ui.Group(logoGroup.GameObject);
        var pieces = StartScene.Logo(logoGroup, art, 420f);
        Ui.Place(pieces, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(420f, 420f));
        var title = Ui.Label("Title", logoGroup, Application.ProductName, Theme.TitleFont, 104, Theme.Ink, bold: true);
        Ui.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -590f), new Vector2(1000f, 140f));
        var tagline = Ui.Label("Tagline", logoGroup, Ui.Term("Start/Tagline", "Calm picture puzzles, piece by piece"),
            Theme.BodyFont, Theme.BodySize, Theme.InkSoft);
        Ui.Place(tagline.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -690f), new Vector2(960f, 70f));

        var loading = Ui.Label("Loading Text", t, Ui.Term("Start/Loading", "Getting the pictures ready…"), Theme.BodyFont,
            Theme.BodySize, Theme.InkSoft);
        Ui.Place(loading.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 560f), new Vector2(960f, 80f));
        screen.loadingText = loading.GameObject;

        var play = Ui.Node("Play", t);
        UiKit.Stretch(play);
        screen.play = Ui.Group(play.GameObject);
        // The button and its shadow fade and take input together.
        var buttonGroup = Ui.Node("Play Button Group", play);
        UiKit.Stretch(buttonGroup);
        screen.playButton = Ui.Group(buttonGroup.GameObject);
        var buttonShadow = Ui.Image("Play Shadow", buttonGroup, art.Panel, Theme.PrimaryPressed, sliced: true);
        Ui.Place(buttonShadow.RectTransform, new Vector2(0.5f, 0f), new Vector2(0f, 552f), new Vector2(600f, 180f));
        var button = Ui.Button("Play Button", buttonGroup, art.Panel, Ui.Term("Start/Play", "Play"), Theme.Primary, Theme.OnPrimary, 72, screen.OnPlayClick);
        Ui.Place((RectTransform)button.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 566f), new Vector2(600f, 180f));
        // the keyboard lands on play as soon as it takes input
        focus.DefaultFocus = () => button;
        var label = button.GameObject.GetComponentInChildren<Text>(true)!;
        label.Font = Theme.TitleFont;
        label.RectTransform.OffsetMin = new Vector2(80f, 8f);
        var icon = Ui.Image("Play Icon", button.Transform, GameArt.PlayTriangle(), Theme.OnPrimary);
        Ui.Place(icon.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(84f, 84f));

        var policy = Ui.Button("Privacy Policy", play, art.Panel, Ui.Term("Start/PrivacyPolicy", "Privacy policy"),
            Theme.Panel.WithAlpha(0f), Theme.InkSoft, Theme.CaptionSize, screen.OnPrivacyPolicyClick);
        policy.GameObject.GetComponentInChildren<Text>(true)!.FontStyle = FontStyle.Normal;
        Ui.Place((RectTransform)policy.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(520f, 90f));
        return screen;
    }
}

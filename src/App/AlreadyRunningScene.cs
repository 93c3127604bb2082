using System.Numerics;
using Game.Common;
using Platform;

namespace App;

/// <summary>
/// The one screen a second copy of the game shows before it exits: the game is already open on this data
/// folder, in the language of the system (or --lang). A card on the game's paper backdrop with a single button
/// that closes the window.
/// </summary>
internal static class AlreadyRunningScene
{
    public const string Name = "AlreadyRunning";
    public const string TitleTerm = "AlreadyOpen/Title", MessageTerm = "AlreadyOpen/Message", CloseTerm = "Popups/Ok";
    public const string Title = "Already open";
    public const string Message = "The game is already running in another window. Switch to it to keep playing.";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiKit.NewCanvas("Canvas", RenderMode.ScreenSpaceOverlay, null);
        var root = canvas.Transform;

        var back = UiKit.Image("Background", root, null, Theme.Background);
        UiKit.Stretch(back.RectTransform());
        var soft = GameArt.Disc(128, 0.6f);
        foreach (var (anchor, size, color) in new[]
                 {
                     (new Vector2(0f, 1f), 900f, Theme.Accent.WithAlpha(0.16f)),
                     (new Vector2(1f, 0.6f), 760f, Theme.Gold.WithAlpha(0.16f)),
                     (new Vector2(0.1f, 0f), 980f, Theme.Primary.WithAlpha(0.12f)),
                 })
        {
            var bloom = UiKit.Image("Bloom", root, soft, color);
            UiKit.Place(bloom.RectTransform(), anchor, Vector2.Zero, new Vector2(size, size));
            bloom.RectTransform().Pivot = new Vector2(0.5f, 0.5f);
        }

        var card = UiKit.Rect("Card", root);
        UiKit.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(900f, 860f));
        var shadow = UiKit.Panel("Shadow", card, Theme.PanelShade.WithAlpha(0.55f));
        UiKit.Stretch(shadow.RectTransform());
        shadow.RectTransform().OffsetMin = new Vector2(-6f, -16f);
        shadow.RectTransform().OffsetMax = new Vector2(6f, 0f);
        var panel = UiKit.Panel("Panel", card, Theme.Panel);
        UiKit.Stretch(panel.RectTransform());

        var piece = UiKit.Image("Piece", card, GameArt.Piece(), Theme.Primary);
        UiKit.Place(piece.RectTransform(), new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(190f, 190f));

        var title = UiKit.Label("Title", card, UiKit.Term(TitleTerm, Title), Theme.TitleSize, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(title.RectTransform(), new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(780f, 110f));

        var body = UiKit.Label("Message", card, UiKit.Term(MessageTerm, Message), Theme.BodySize, Theme.InkSoft);
        UiKit.Place(body.RectTransform(), new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(760f, 200f));

        var ok = UiKit.Button("Close", card, UiKit.Term(CloseTerm, "OK"), Theme.Primary, Theme.OnPrimary, Application.Quit);
        UiKit.Place(ok.RectTransform(), new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(520f, Theme.ButtonHeight));
    }
}

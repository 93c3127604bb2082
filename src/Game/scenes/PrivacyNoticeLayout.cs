using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>Lays out the privacy notice: a dimmed screen and a card with what the game keeps and downloads.</summary>
public static class PrivacyNoticeLayout
{
    internal static PrivacyNotice Build(Transform parent, StartScene.Art art)
    {
        var canvas = Ui.OverlayCanvas("Privacy Notice", parent, 150);
        var go = canvas.GameObject;
        go.AddComponent<FocusScope>();
        var dim = Ui.Image("Backdrop", go.Transform, null, Theme.Backdrop);
        dim.RaycastTarget = true;
        UiKit.Stretch(dim.RectTransform);

        var card = Ui.Node("Card", go.Transform);
        Ui.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(940f, 1190f));
        var shadow = Ui.Image("Card Shadow", card, art.Panel, Theme.Ink.WithAlpha(0.18f), sliced: true);
        UiKit.Stretch(shadow.RectTransform);
        shadow.RectTransform.OffsetMin = new Vector2(6f, -18f);
        shadow.RectTransform.OffsetMax = new Vector2(6f, -18f);
        var face = Ui.Image("Card Face", card, art.Panel, Theme.Panel, sliced: true);
        UiKit.Stretch(face.RectTransform);
        face.RaycastTarget = true;

        var badge = Ui.Image("Badge", card, art.Disc, Theme.Primary.WithAlpha(0.12f));
        Ui.Place(badge.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(170f, 170f));
        var piece = Ui.Image("Badge Piece", badge.Transform, art.Piece, Theme.Primary);
        Ui.Place(piece.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f));

        var heading = Ui.Label("Heading", card, Ui.Term("Privacy/Title", "Before you play"), Theme.TitleFont, Theme.HeadingSize + 6,
            Theme.Ink, bold: true);
        Ui.Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(820f, 90f));

        var sections = new (string term, string title, string bodyTerm, string body)[]
        {
            ("Privacy/StoresTitle", "What stays on this computer",
                "Privacy/Stores", "Your puzzle progress, finished pictures and settings are kept in the game's folder on this computer. They never leave it."),
            ("Privacy/DownloadsTitle", "What the game downloads",
                "Privacy/Downloads", "The picture list and new pictures come from the game's own content server. The game contacts no other site, shows no ads and sends no usage data."),
        };
        float y = -400f;
        foreach (var (term, title, bodyTerm, body) in sections)
        {
            var t = Ui.Label("Section Title", card, Ui.Term(term, title), Theme.BodyFont, Theme.BodySize, Theme.Primary, TextAnchor.UpperLeft, bold: true);
            Ui.Place(t.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(800f, 60f));
            var b = Ui.Label("Section Body", card, Ui.Term(bodyTerm, body), Theme.BodyFont, Theme.CaptionSize + 2, Theme.Ink, TextAnchor.UpperLeft);
            b.LineSpacing = 1.15f;
            Ui.Place(b.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, y - 160f), new Vector2(800f, 230f));
            y -= 255f;
        }

        var notice = go.AddComponent<PrivacyNotice>();
        notice.canvasGroup = Ui.Group(go);
        notice.card = card;
        notice.acceptButton = Ui.Button("Accept", card, art.Panel, Ui.Term("Privacy/Accept", "Accept and continue"),
            Theme.Primary, Theme.OnPrimary, Theme.BodySize + 4, notice.Accept);
        Ui.Place((RectTransform)notice.acceptButton.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 210f), new Vector2(700f, Theme.ButtonHeight));
        notice.policyButton = Ui.Button("Policy", card, art.Panel, Ui.Term("Privacy/Policy", "Read the privacy policy"),
            Theme.Panel.WithAlpha(0f), Theme.Primary, Theme.CaptionSize, () => notice.onPolicyClick?.Invoke());
        notice.policyButton.GameObject.GetComponentInChildren<Text>(true)!.FontStyle = FontStyle.Normal;
        Ui.Place((RectTransform)notice.policyButton.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(600f, 80f));
        go.SetActive(false);
        return notice;
    }
}

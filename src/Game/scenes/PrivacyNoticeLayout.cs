using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>Lays out the privacy notice: a dimmed screen and a card with what the game keeps and downloads.</summary>
public static class PrivacyNoticeLayout
{
    internal static PrivacyNotice Build(Transform parent, StartScene.Art art)
    {
        var canvas = UiKit.NewCanvas("Privacy Notice", RenderMode.ScreenSpaceOverlay, null, 150, match: 1f, parent: parent);
        var go = canvas.GameObject;
        go.AddComponent<FocusScope>();
        var dim = UiKit.Image("Backdrop", go.Transform, null, Theme.Backdrop);
        dim.RaycastTarget = true;
        UiKit.Stretch(dim.RectTransform);

        var card = UiKit.Rect("Card", go.Transform);
        UiKit.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(940f, 1190f));
        var shadow = UiKit.Image("Card Shadow", card, art.Panel, Theme.Ink.WithAlpha(0.18f));
        UiKit.Stretch(shadow.RectTransform);
        shadow.RectTransform.OffsetMin = new Vector2(6f, -18f);
        shadow.RectTransform.OffsetMax = new Vector2(6f, -18f);
        var face = UiKit.Image("Card Face", card, art.Panel, Theme.Panel);
        UiKit.Stretch(face.RectTransform);
        face.RaycastTarget = true;

        var badge = UiKit.Image("Badge", card, art.Disc, Theme.Primary.WithAlpha(0.12f));
        UiKit.Place(badge.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -65f), new Vector2(170f, 170f));
        var piece = UiKit.Image("Badge Piece", badge.Transform, art.Piece, Theme.Primary);
        UiKit.Place(piece.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f));

        var heading = UiKit.Label("Heading", card, UiKit.Term("Privacy/Title", "Before you play"), Theme.HeadingSize + 6, Theme.Ink, bold: true, font: Theme.TitleFont);
        UiKit.Place(heading.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -255f), new Vector2(820f, 90f));

        var sections = new (string term, string title, string bodyTerm, string body)[]
        {
            ("Privacy/StoresTitle", "What stays on this computer",
                "Privacy/Stores", "Your puzzle progress, finished pictures and settings are kept in the game's folder on this computer. They never leave it."),
            ("Privacy/DownloadsTitle", "What the game downloads",
                "Privacy/Downloads", "The picture list, new pictures and a short list of our other games come from the game's own content server. The game contacts no other site, shows no ads and sends no usage data."),
        };
        float y = -400f;
        foreach (var (term, title, bodyTerm, body) in sections)
        {
            var t = UiKit.Label("Section Title", card, UiKit.Term(term, title), Theme.BodySize, Theme.Primary, TextAnchor.UpperLeft, bold: true, font: Theme.BodyFont);
            UiKit.Place(t.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, y + 30f), new Vector2(800f, 60f));
            var b = UiKit.Label("Section Body", card, UiKit.Term(bodyTerm, body), Theme.CaptionSize + 2, Theme.Ink, TextAnchor.UpperLeft, font: Theme.BodyFont);
            b.LineSpacing = 1.15f;
            UiKit.Place(b.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, y - 45f), new Vector2(800f, 230f));
            y -= 255f;
        }

        var notice = go.AddComponent<PrivacyNotice>();
        notice.canvasGroup = UiKit.Group(go);
        notice.card = card;
        notice.acceptButton = UiKit.SpriteButton("Accept", card, art.Panel, UiKit.Term("Privacy/Accept", "Accept and continue"),
            Theme.Primary, Theme.OnPrimary, Theme.BodySize + 4, notice.Accept);
        UiKit.Place((RectTransform)notice.acceptButton.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 210f - Theme.ButtonHeight / 2f), new Vector2(700f, Theme.ButtonHeight));
        notice.policyButton = UiKit.SpriteButton("Policy", card, art.Panel, UiKit.Term("Privacy/Policy", "Read the privacy policy"),
            Theme.Panel.WithAlpha(0f), Theme.Primary, Theme.CaptionSize, () => notice.onPolicyClick?.Invoke());
        notice.policyButton.GameObject.GetComponentInChildren<Text>(true)!.FontStyle = FontStyle.Normal;
        UiKit.Place((RectTransform)notice.policyButton.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(600f, 80f));
        go.SetActive(false);
        return notice;
    }
}

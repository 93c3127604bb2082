/*
 * Builds the privacy notice shown over the start screen and returns it hidden, leaving the caller
 * to activate it. Build stacks backdrop, card, badge and heading, then a column of text sections,
 * and last the two buttons bound to the PrivacyNotice component. The column takes its height from
 * the text, and CardHeightFit gets the measures needed to enlarge the card around it. Top parts
 * are anchored to the card's top and buttons to its bottom, so a taller card opens up room between
 * them. Gap makes the column's fixed spaces.
 */
using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>Lays out the privacy notice: a dimmed screen and a card with what the game keeps and downloads.</summary>
public static class PrivacyNoticeLayout
{
    /// <summary>The card's height when its sections fit the room they have (it grows when they need more).</summary>
    public const float CardHeight = 1190f;
    /// <summary>Top of the sections below the card's top edge, and the room they have down to the button.</summary>
    public const float SectionsTop = 370f, SectionsHeight = 500f;
    /// <summary>Space between a section's title and its paragraph, and between one section and the next.</summary>
    public const float TitleGap = 14f, SectionGap = 48f;

    internal static PrivacyNotice Build(Transform parent, StartScene.Art art)
    {
        var canvas = UiKit.NewCanvas("Privacy Notice", RenderMode.ScreenSpaceOverlay, null, 150, match: 1f, parent: parent);
        var go = canvas.GameObject;
        go.AddComponent<FocusScope>();
        var dim = UiKit.Image("Backdrop", go.Transform, null, Theme.Backdrop);
        // Catches the pointer across the whole screen, so nothing behind the notice can be clicked
        // while it is up.
        dim.RaycastTarget = true;
        UiKit.Stretch(dim.RectTransform);

        var card = UiKit.Rect("Card", go.Transform);
        UiKit.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(940f, CardHeight));
        var shadow = UiKit.Image("Card Shadow", card, art.Panel, Theme.Ink.WithAlpha(0.18f));
        UiKit.Stretch(shadow.RectTransform);
        // Equal offsets on both corners move the shadow 6 right and 18 down without changing its
        // size. It is created before the face, so the face covers all but the rim.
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

        // Pairs each localization term with its English text. The loop below reads the array's
        // length, so a new section needs just one more entry here.
        var sections = new (string term, string title, string bodyTerm, string body)[]
        {
            ("Privacy/StoresTitle", "What stays on this computer",
                "Privacy/Stores", "Your puzzle progress, finished pictures and settings are kept in the game's folder on this computer. They never leave it."),
            ("Privacy/DownloadsTitle", "What the game downloads",
                "Privacy/Downloads", "The picture list, new pictures and a short list of our other games come from the game's own content server. The game contacts no other site, shows no ads and sends no usage data."),
        };
        // The sections stack from under the heading by their text's own height, so the gap between them stays the
        // same whatever the line count of each paragraph in each language; the stack ends above the button.
        var stack = UiKit.Rect("Sections", card);
        // The top edge is fixed 370 below the card's top and the column grows downwards. The
        // height of 500 is a starting value that the ContentSizeFitter replaces with the text's
        // own.
        UiKit.Place(stack, new Vector2(0.5f, 1f), new Vector2(0f, -SectionsTop), new Vector2(800f, SectionsHeight));
        var column = stack.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        stack.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var fit = card.GameObject.AddComponent<CardHeightFit>();
        fit.card = card;
        fit.stack = stack;
        fit.above = SectionsTop;
        // Room kept under the sections for the buttons: 1190 - 370 - 500 = 320. A column 600 high
        // would need 370 + 600 + 320 = 1290, while one of 400 leaves the card at its minimum of
        // 1190.
        fit.below = CardHeight - SectionsTop - SectionsHeight;
        fit.minHeight = CardHeight;
        for (int i = 0; i < sections.Length; i++)
        {
            var (term, title, bodyTerm, body) = sections[i];
            // Skipped for the first section, so the column has space between sections but none
            // above the first.
            if (i > 0) Gap(stack, SectionGap);
            var t = UiKit.Label("Section Title", stack, UiKit.Term(term, title), Theme.BodySize, Theme.Primary, TextAnchor.UpperLeft, bold: true, font: Theme.BodyFont);
            // Wrapping keeps a long translation within the column's width of 800; the added lines
            // make the column taller instead.
            t.HorizontalOverflow = HorizontalWrapMode.Wrap;
            Gap(stack, TitleGap);
            var b = UiKit.Label("Section Body", stack, UiKit.Term(bodyTerm, body), Theme.CaptionSize + 2, Theme.Ink, TextAnchor.UpperLeft, font: Theme.BodyFont);
            b.HorizontalOverflow = HorizontalWrapMode.Wrap;
            b.LineSpacing = 1.15f;
        }

        var notice = go.AddComponent<PrivacyNotice>();
        notice.canvasGroup = UiKit.Group(go);
        notice.card = card;
        notice.acceptButton = UiKit.SpriteButton("Accept", card, art.Panel, UiKit.Term("Privacy/Accept", "Accept and continue"),
            Theme.Primary, Theme.OnPrimary, Theme.BodySize + 4, notice.Accept);
        // Subtracting half the button's height keeps its centre 210 above the card's bottom,
        // whatever Theme.ButtonHeight is.
        UiKit.Place((RectTransform)notice.acceptButton.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 210f - Theme.ButtonHeight / 2f), new Vector2(700f, Theme.ButtonHeight));
        // The lambda reads onPolicyClick at the time of the click, so the handler may be assigned
        // after Build; while it is null a click does nothing. The face is fully transparent, which
        // makes the button look like a plain text link.
        notice.policyButton = UiKit.SpriteButton("Policy", card, art.Panel, UiKit.Term("Privacy/Policy", "Read the privacy policy"),
            Theme.Panel.WithAlpha(0f), Theme.Primary, Theme.CaptionSize, () => notice.onPolicyClick?.Invoke());
        notice.policyButton.GameObject.GetComponentInChildren<Text>(true)!.FontStyle = FontStyle.Normal;
        UiKit.Place((RectTransform)notice.policyButton.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(600f, 80f));
        // Done last, once the components and references are in place.
        go.SetActive(false);
        return notice;
    }

    private static void Gap(RectTransform parent, float height)
    {
        var gap = UiKit.Rect("Gap", parent).GameObject.AddComponent<LayoutElement>();
        // Minimum equals preferred, so the column does not squeeze the space when the text needs
        // more room than there is.
        gap.MinHeight = gap.PreferredHeight = height;
    }
}

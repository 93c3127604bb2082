using System.Numerics;
using Game.Dialogs;
using Platform;

namespace Game.Common;

/// <summary>
/// Building blocks of the game's screens in the shared <see cref="Theme"/>: canvases, rounded panels, labels,
/// buttons, icons, and the frame every dialog is built on. What an editor's prefabs would hold.
/// </summary>
public static class UiKit
{
    private const int RoundedTextureSize = 128;
    private const int RoundedTextureRadius = 48;
    private const int CircleTextureSize = 96;

    [ThreadStatic] private static Sprite? _rounded;
    [ThreadStatic] private static Sprite? _circle;
    [ThreadStatic] private static Sprite? _corners;
    [ThreadStatic] private static Sprite? _piece;
    [ThreadStatic] private static Sprite? _outline;

    /// <summary>The corner radius, in texels, of the rounded sprites: a sliced image's corner is this over its pixels-per-unit multiplier.</summary>
    public const int RoundedRadius = RoundedTextureRadius;

    /// <summary>A white rounded rectangle for sliced images; its corners are <see cref="Theme.CornerRadius"/> canvas units.</summary>
    public static Sprite Rounded => _rounded ??= MakeRounded(RoundedTextureSize, RoundedTextureRadius);

    /// <summary>The inverse of <see cref="Rounded"/>: opaque corners around a clear middle. Laid over a picture in the
    /// colour of its frame, it rounds the picture's corners.</summary>
    public static Sprite Corners => _corners ??= MakeRounded(RoundedTextureSize, RoundedTextureRadius, inverse: true);

    /// <summary>Rounds the corners of a picture area by covering them in <paramref name="frame"/>.</summary>
    public static Image RoundCorners(Transform picture, Color frame, float corner = 0.6f)
    {
        var image = Image("Corners", picture, Corners, frame);
        image.PixelsPerUnitMultiplier = RoundedTextureRadius / (Theme.CornerRadius * corner);
        Stretch(image.RectTransform);
        return image;
    }

    /// <summary>A puzzle piece silhouette: the mark of a picture that is not there yet.</summary>
    public static Image PieceMark(string name, Transform parent, Color color, float size)
    {
        var image = Image(name, parent, _piece ??= GameArt.Piece(), color);
        image.PreserveAspect = true;
        Place(image.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return image;
    }

    /// <summary>The outline of <see cref="Rounded"/>, a quarter of its corner radius thick: the focus ring.</summary>
    public static Sprite RoundedOutline => _outline ??= MakeRounded(RoundedTextureSize, RoundedTextureRadius, thickness: RoundedTextureRadius / 4);

    /// <summary>A white disc.</summary>
    public static Sprite Circle => _circle ??= MakeRounded(CircleTextureSize, CircleTextureSize / 2);

    /// <summary>
    /// A canvas that scales the 1080 × 1920 reference to the screen, optionally under <paramref name="parent"/>:
    /// by width on a phone, by <paramref name="match"/> on a tablet (<see cref="TabletCanvasMatching"/>).
    /// </summary>
    public static Canvas NewCanvas(string name, RenderMode mode, Camera? camera, int sortingOrder = 0, float match = 0.5f, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        if (parent != null) go.Transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.WorldCamera = camera;
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = match;
        // Phones scale by width; tablets keep the match the canvas was laid out with.
        var matching = go.AddComponent<TabletCanvasMatching>();
        matching.tabletMatch = match;
        matching.UpdateMatch(Game.Utils.DeviceUtils.IsTablet());
        return canvas;
    }

    /// <summary>An empty rect under a parent.</summary>
    public static RectTransform Rect(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        return rect;
    }

    public static Image Image(string name, Transform parent, Sprite? sprite, Color color, bool raycast = false)
    {
        var rect = Rect(name, parent);
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = raycast;
        // discs scale whole; everything else with a border is nine-sliced
        if (sprite is { HasBorder: true } && sprite != _circle) image.Type = ImageType.Sliced;
        return image;
    }

    /// <summary>A rounded panel of the theme's corner radius (scaled by <paramref name="corner"/>).</summary>
    public static Image Panel(string name, Transform parent, Color color, float corner = 1f, bool raycast = false)
    {
        var image = Image(name, parent, Rounded, color, raycast);
        image.PixelsPerUnitMultiplier = RoundedTextureRadius / (Theme.CornerRadius * corner);
        return image;
    }

    /// <summary>
    /// A dark card laid over the board to explain something (how to use the mouse, how to turn a piece): it takes no
    /// hits, and its <paramref name="group"/> fades it in and out.
    /// </summary>
    public static Image HintCard(string name, Transform parent, out CanvasGroup group)
    {
        var card = Panel(name, parent, Theme.Ink.WithAlpha(0.88f));
        group = card.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        return card;
    }

    /// <summary>
    /// A progress bar with round ends: a pill-shaped track of <paramref name="height"/> canvas units and a pill fill
    /// inset by <paramref name="inset"/> whose <see cref="Platform.Image.FillAmount"/> (0 at first) sets its length.
    /// Place the returned track; tween the fill's amount.
    /// </summary>
    public static Image ProgressBar(string name, Transform parent, float height, Color track, Color fill, float inset, out Image fillImage)
    {
        var bar = Panel(name, parent, track, corner: height / 2f / Theme.CornerRadius);
        fillImage = Panel(name + " Fill", bar.Transform, fill, corner: MathF.Max(1f, height / 2f - inset) / Theme.CornerRadius);
        fillImage.FillAmount = 0f;
        var rounded = fillImage.GameObject.AddComponent<RoundedBarFill>();
        rounded.image = fillImage;
        rounded.inset = inset;
        rounded.Apply();
        return bar;
    }

    /// <summary>A label in the theme; unless <paramref name="bestFit"/> is off, a long translation shrinks to its box.</summary>
    public static Text Label(string name, Transform parent, string value, int size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, string font = Theme.BodyFont, bool bestFit = true)
    {
        var rect = Rect(name, parent);
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.Font = font;
        text.FontSize = size;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.Color = color;
        text.Alignment = align;
        text.RaycastTarget = false;
        // Long translations shrink to their box rather than spill out of it.
        text.ResizeTextForBestFit = bestFit;
        text.ResizeTextMaxSize = size;
        text.ResizeTextMinSize = Math.Max(12, size / 2);
        return text;
    }

    /// <summary>An icon from the shipped vector icons, tinted; null when the icon cannot be loaded.</summary>
    public static Image Icon(string name, Transform parent, string icon, Color color, float size)
    {
        var sprite = VectorSprites.Load(icon, (int)MathF.Max(32f, size));
        var image = Image(name, parent, sprite, color);
        image.PreserveAspect = true;
        Place(image.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return image;
    }

    /// <summary>A rounded button with a label, and an optional icon before it; icon and label sit centred together.</summary>
    public static Button Button(string name, Transform parent, string label, Color fill, Color ink, Action? onClick = null,
        string? icon = null, int fontSize = Theme.BodySize)
    {
        var panel = Panel(name, parent, fill, raycast: true);
        var button = panel.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        if (onClick != null) button.OnClick.AddListener(onClick);
        if (icon is null)
        {
            var text = Label("Label", panel.Transform, label, fontSize, ink, bold: true);
            Stretch(text.RectTransform, 24f);
            return button;
        }
        var row = Rect("Content", panel.Transform);
        Stretch(row, 24f);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = fontSize * 0.5f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var image = Icon("Icon", row, icon, ink, fontSize * 1.2f);
        var size = image.GameObject.AddComponent<LayoutElement>();
        size.PreferredWidth = size.PreferredHeight = fontSize * 1.2f;
        var caption = Label("Label", row, label, fontSize, ink, bold: true);
        caption.ResizeTextForBestFit = false;
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(string name, Transform parent, string icon, Color fill, Color ink, float size, Action? onClick = null)
    {
        var disc = Image(name, parent, Circle, fill, raycast: true);
        disc.RectTransform.SizeDelta = new Vector2(size, size);
        var button = disc.GameObject.AddComponent<Button>();
        button.Transition = ButtonTransition.Scale;
        if (onClick != null) button.OnClick.AddListener(onClick);
        Icon("Icon", disc.Transform, icon, ink, size * 0.5f);
        return button;
    }

    /// <summary>
    /// Anchors at one point with a position and a size. The pivot is the anchor unless given: a rect anchored at the
    /// top is placed by its top edge, one anchored at the centre by its centre.
    /// </summary>
    public static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public static void Stretch(RectTransform rect, float inset = 0f)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>
    /// The frame of a dialog: an inactive full-screen root holding the dimming backdrop (a button) and the
    /// body (a canvas group with a rounded panel of <paramref name="bodySize"/>, centred), with the dialog
    /// component of type <typeparamref name="T"/> on the root wired to both. Content goes under
    /// <see cref="Dialog.body"/>.
    /// </summary>
    public static T DialogFrame<T>(string name, Transform parent, Vector2 bodySize, bool closeOnClickBack = true) where T : Dialog, new()
    {
        var root = Rect(name, parent);
        Stretch(root);
        root.GameObject.SetActive(false);

        var backImage = Image("Back", root, null, Theme.Backdrop.WithAlpha(0f), raycast: false);
        Stretch(backImage.RectTransform, -400f);
        var back = backImage.GameObject.AddComponent<Button>();
        back.Transition = ButtonTransition.None;
        back.Interactable = false;
        back.Navigable = false;
        // keyboard focus stays inside the dialog while it is open
        root.GameObject.AddComponent<FocusScope>();

        var bodyRect = Rect("Body", root);
        Place(bodyRect, new Vector2(0.5f, 0.5f), Vector2.Zero, bodySize);
        var body = bodyRect.GameObject.AddComponent<CanvasGroup>();
        body.Alpha = 0f;
        var shadow = Panel("Shadow", bodyRect, Theme.PanelShade.WithAlpha(0.55f), raycast: false);
        Stretch(shadow.RectTransform);
        shadow.RectTransform.OffsetMin = new Vector2(-6f, -16f);
        shadow.RectTransform.OffsetMax = new Vector2(6f, 0f);
        var panel = Panel("Panel", bodyRect, Theme.Panel, raycast: true);
        Stretch(panel.RectTransform);

        var dialog = root.GameObject.AddComponent<T>();
        dialog.back = back;
        dialog.body = body;
        dialog.closeOnClickBack = closeOnClickBack;
        return dialog;
    }

    /// <summary>A dialog title at the top of its body.</summary>
    public static Text DialogTitle(Dialog dialog, string value)
    {
        var title = Label("Title", dialog.body!.Transform, value, Theme.HeadingSize, Theme.Ink, bold: true, font: Theme.TitleFont);
        var rect = title.RectTransform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -56f);
        rect.SizeDelta = new Vector2(-240f, 90f);
        return title;
    }

    /// <summary>The round close button in the body's top-right corner, bound to <see cref="Dialog.OnCloseButtonClick"/>.</summary>
    public static Button CloseButton(Dialog dialog)
    {
        var button = IconButton("Close", dialog.body!.Transform, "close", Theme.BackgroundDeep, Theme.Ink, 96f, dialog.OnCloseButtonClick);
        Place(button.RectTransform(), new Vector2(1f, 1f), new Vector2(-36f, -36f), new Vector2(96f, 96f));
        return button;
    }

    /// <summary>
    /// A button drawn with <paramref name="panel"/> (nine-sliced), tinted on press, with a bold label filling it;
    /// the boot screens' buttons, built before the theme's rounded sprite is needed.
    /// </summary>
    public static Button SpriteButton(string name, Transform parent, Sprite panel, string label, Color color, Color labelColor, int labelSize, Action onClick)
    {
        var back = Image(name, parent, panel, color, raycast: true);
        var button = back.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => onClick());
        var text = Label("Label", back.Transform, label, labelSize, labelColor, bold: true, bestFit: false);
        Stretch(text.RectTransform, 8f);
        return button;
    }

    /// <summary>The term in the current language, or <paramref name="english"/> when the terms table has none.</summary>
    public static string Term(string term, string english)
    {
        var localization = Localization.For(Engine.Current);
        return localization.HasTerm(term) ? localization.Get(term) : english;
    }

    /// <summary>The object's canvas group, added when it has none.</summary>
    public static CanvasGroup Group(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();

    public static RectTransform RectTransform(this Component component) => (RectTransform)component.Transform;

    /// <summary>A rounded square of <paramref name="radius"/>: filled, its inverse, or (with a thickness) its outline.</summary>
    private static Sprite MakeRounded(int size, int radius, bool inverse = false, int thickness = 0)
    {
        var tex = new Texture2D(size, size) { Name = "rounded" + radius + (thickness > 0 ? "-outline" + thickness : "") };
        var pixels = tex.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                float alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // the outline keeps the band within `thickness` of the edge
                if (thickness > 0) alpha *= Math.Clamp(d - (radius - thickness) + 0.5f, 0f, 1f);
                pixels[y * size + x] = new Color(1f, 1f, 1f, inverse ? 1f - alpha : alpha);
            }
        tex.Apply();
        return Sprite.Create(tex, new Platform.Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
    }
}

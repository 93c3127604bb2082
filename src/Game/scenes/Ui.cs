using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>Small builders for the code that lays out scenes: canvases, rectangles, images, labels and buttons in the theme.</summary>
public static class Ui
{
    /// <summary>An overlay canvas scaled from the 1080 × 1920 reference, matching the screen height.</summary>
    public static Canvas OverlayCanvas(string name, Transform? parent, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        if (parent != null) go.Transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 1f;
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        return rect;
    }

    public static Image Image(string name, Transform parent, Sprite? sprite, Color color, bool sliced = false)
    {
        var image = Node(name, parent).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        if (sliced) image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, string font, int size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var text = Node(name, parent).GameObject.AddComponent<Text>();
        text.Value = value;
        text.Font = font;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        text.RaycastTarget = false;
        if (bold) text.FontStyle = FontStyle.Bold;
        return text;
    }

    /// <summary>A rounded button in <paramref name="color"/> with a bold label; clicks go to <paramref name="onClick"/>.</summary>
    public static Button Button(string name, Transform parent, Sprite panel, string label, Color color, Color labelColor, int labelSize, Action onClick)
    {
        var back = Image(name, parent, panel, color, sliced: true);
        back.RaycastTarget = true;
        var button = back.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() => onClick());
        var text = Label("Label", back.Transform, label, Theme.BodyFont, labelSize, labelColor, bold: true);
        UiKit.Stretch(text.RectTransform, 8f);
        return button;
    }

    /// <summary>Anchors at one point with a position and a size.</summary>
    public static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    /// <summary>The term in the current language, or <paramref name="english"/> when the terms table has none.</summary>
    public static string Term(string term, string english)
    {
        var localization = Localization.For(Engine.Current);
        return localization.HasTerm(term) ? localization.Get(term) : english;
    }

    public static CanvasGroup Group(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
}

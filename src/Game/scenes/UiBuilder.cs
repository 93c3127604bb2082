using System.Numerics;
using Platform;

namespace Game.Common;

/// <summary>Small helpers the scene builders lay their UI out with: canvases, images, labels, placement and the theme's rounded panel.</summary>
public static class UiBuilder
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Sprite> Panels = new();

    /// <summary>A canvas with the 1080 × 1920 reference scaler matched on height.</summary>
    public static Canvas NewCanvas(string name, RenderMode mode, Camera? camera, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.WorldCamera = camera;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = 1f;
        return canvas;
    }

    public static Image AddImage(Transform parent, string name, Sprite? sprite, Color color)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        if (sprite is { HasBorder: true }) image.Type = ImageType.Sliced;
        return image;
    }

    public static Text AddText(Transform parent, string name, string value, int size, TextAnchor align, Color color, string font = Theme.BodyFont)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.Font = font;
        text.FontSize = size;
        text.Alignment = align;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Anchors the rectangle at one point of its parent, with its pivot there too.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Stretches the rectangle over its parent's width at its top or bottom edge, with the given height.</summary>
    public static RectTransform Band(RectTransform rt, bool top, float height)
    {
        float y = top ? 1f : 0f;
        rt.AnchorMin = new Vector2(0f, y);
        rt.AnchorMax = new Vector2(1f, y);
        rt.Pivot = new Vector2(0.5f, y);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, height);
        return rt;
    }

    public static RectTransform Stretch(RectTransform rt, float inset = 0f)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>The theme's white rounded rectangle for nine-slice panels and buttons (one per engine).</summary>
    public static Sprite RoundedPanel() => Panels.GetValue(Engine.Current, _ => MakeRounded(96, 36));

    private static Sprite MakeRounded(int size, int radius)
    {
        var tex = new Texture2D(size, size) { Name = "rounded" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                tex.Pixels[y * size + x] = new Color(1, 1, 1, Math.Clamp(radius - d + 0.5f, 0f, 1f));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
    }

    /// <summary>A white square texture for flat world sprites.</summary>
    public static Texture2D White()
    {
        var px = new Color32[4 * 4];
        Array.Fill(px, new Color32(255, 255, 255, 255));
        return new Texture2D(4, 4, px) { Name = "white" };
    }
}

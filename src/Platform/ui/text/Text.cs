using System.Numerics;

namespace Platform;

public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>
/// A text label. Its layout (<see cref="Layout"/>: lines and glyph pen positions in local rect space) is
/// computed from the text, font, size, rect and settings with the engine's <see cref="IFontMetrics"/>
/// service (or the approximate metrics), and cached until one of them changes. The desktop renderer draws
/// the glyphs of the layout; it adds no triangles to the UI mesh.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private TextLayout? _layout;
    private (TextSettings settings, bool bestFit, int min, int max, IFontMetrics metrics) _key;

    /// <summary>The label's string.</summary>
    public string Value { get; set; } = "";
    /// <summary>Font name the host maps to a font file; "Default" is the host's default UI font.</summary>
    public string Font { get; set; } = "Default";
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Picks the largest size in [min, max] at which the text fits the rect.</summary>
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>
    /// A factor on the font size of every label of the current engine (its best-fit range too), for a larger-text
    /// setting: layouts, preferred sizes and best fit all see the scaled size, so labels grow and still fit their boxes.
    /// Clamped to [0.5, 3].
    /// </summary>
    public static float SizeScale
    {
        get => UIRuntime.Of(Engine.Current).TextScale;
        set => UIRuntime.Of(Engine.Current).TextScale = Math.Clamp(value, 0.5f, 3f);
    }

    /// <summary><see cref="FontSize"/> as drawn: times <see cref="SizeScale"/>, rounded.</summary>
    public int ScaledFontSize => Scaled(FontSize);

    private int Scaled(int size)
    {
        float k = UIRuntime.Of(GameObject.Engine).TextScale;
        return k == 1f ? size : Math.Max(1, (int)MathF.Round(size * k));
    }

    /// <summary>Sets <see cref="Value"/>.</summary>
    public void SetText(string? value) => Value = value ?? "";

    public IFontMetrics Metrics => GameObject.Engine.Services.Get<IFontMetrics>() ?? ApproximateFontMetrics.Instance;

    /// <summary>The font name with its style, as hosts look fonts up ("Name", "Name Bold"...).</summary>
    public string FontKey => FontStyle == FontStyle.Normal ? Font : $"{Font} {FontStyle}";

    /// <summary>The current layout in local rect space.</summary>
    public TextLayout Layout
    {
        get
        {
            var settings = new TextSettings(Value ?? "", FontKey, ScaledFontSize, RectTransform.Rect, Alignment,
                HorizontalOverflow, VerticalOverflow, LineSpacing);
            var metrics = Metrics;
            var key = (settings, ResizeTextForBestFit, Scaled(ResizeTextMinSize), Scaled(ResizeTextMaxSize), metrics);
            if (_layout != null && key.Equals(_key)) return _layout;
            _key = key;
            _layout = ResizeTextForBestFit
                ? TextLayout.GenerateBestFit(settings, key.Item3, key.Item4, metrics)
                : TextLayout.Generate(settings, metrics);
            return _layout;
        }
    }

    private (TextSettings settings, IFontMetrics metrics)? _preferredWidthKey;
    private (TextSettings settings, IFontMetrics metrics)? _preferredHeightKey;
    private float _preferredWidth;
    private float _preferredHeight;

    /// <summary>Width of the longest line without wrapping, at <see cref="ScaledFontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = new TextSettings(Value ?? "", FontKey, ScaledFontSize, new Rect(0, 0, float.MaxValue / 4, float.MaxValue / 4),
                Alignment, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, LineSpacing);
            // layout groups ask every frame: measure again only when the settings or the metrics changed
            var metrics = Metrics;
            if (_preferredWidthKey is { } k && k.settings.Equals(s) && ReferenceEquals(k.metrics, metrics)) return _preferredWidth;
            _preferredWidthKey = (s, metrics);
            return _preferredWidth = TextLayout.Generate(s, metrics).Width;
        }
    }

    /// <summary>Height of all lines wrapped at the current width (with wrapping on), at <see cref="ScaledFontSize"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            var r = RectTransform.Rect;
            var s = new TextSettings(Value ?? "", FontKey, ScaledFontSize, new Rect(0, 0, r.Width, float.MaxValue / 4),
                Alignment, HorizontalOverflow, VerticalWrapMode.Overflow, LineSpacing);
            var metrics = Metrics;
            if (_preferredHeightKey is { } k && k.settings.Equals(s) && ReferenceEquals(k.metrics, metrics)) return _preferredHeight;
            _preferredHeightKey = (s, metrics);
            return _preferredHeight = TextLayout.Generate(s, metrics).Height;
        }
    }

    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public override void PopulateMesh(UIMeshBuilder builder, Color color) { }

    public override void SetNativeSize()
    {
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(PreferredWidth, PreferredHeight);
    }
}

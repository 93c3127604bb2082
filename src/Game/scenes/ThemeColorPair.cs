using Platform;

namespace Game.Common;

/// <summary>
/// A colour drawn on another somewhere in the interface, with the contrast it needs: 4.5 for text, 3 for large text
/// (bold at the body size and up, which is at least 21 px even on the smallest screen), icons, the focus ring and the
/// parts of a control that show its state. A translucent <see cref="Background"/> is seen over <see cref="Under"/>.
/// </summary>
public readonly record struct ThemeColorPair(string Use, Color Foreground, Color Background, float MinimumRatio, Color? Under = null)
{
    public const float Text = 4.5f;
    public const float LargeText = 3f;
    public const float Graphic = 3f;

    public override string ToString() => Use;
}

using Platform;

namespace Game.Common;

/// <summary>
/// The one visual theme of every scene and dialog: a calm, warm paper background, deep teal for primary
/// actions, a soft coral accent, dark ink text. Every screen takes its colours, fonts and sizes from here so the
/// game reads as one product. Sizes are in canvas units of the 1080 × 1920 reference.
/// </summary>
public static class Theme
{
    // Surfaces
    public static readonly Color Background = Hex(0xF4EEE4);      // warm paper
    public static readonly Color BackgroundDeep = Hex(0xE6DCCB);  // behind the board, margins
    public static readonly Color Panel = Hex(0xFFFBF5);           // cards, dialogs, tray panel
    public static readonly Color PanelShade = Hex(0xD9CDBA);      // panel borders and shadows
    public static readonly Color Backdrop = new(0.12f, 0.10f, 0.09f, 0.55f); // dim behind dialogs

    // Actions and accents
    public static readonly Color Primary = Hex(0x2E6F73);         // deep teal: main buttons, progress fill
    public static readonly Color PrimaryPressed = Hex(0x24585B);
    public static readonly Color Accent = Hex(0xE07A5F);          // coral: badges, highlights, "new"
    public static readonly Color Gold = Hex(0xE9B949);            // coins, rewards, stars
    public static readonly Color Success = Hex(0x5B9A68);         // finished marks

    // Menu
    public static readonly Color Placeholder = Hex(0xEDE4D6);     // picture areas before the image arrives
    public static readonly Color TabSelected = Hex(0x2E6F73);
    public static readonly Color TabUnselected = Hex(0x9A8E84);
    public static readonly Color ScrimDark = new(0.12f, 0.10f, 0.09f, 0.62f); // labels laid over pictures
    public static readonly Color SwitchOff = Hex(0xDCD2C3);

    // Text
    public static readonly Color Ink = Hex(0x2F2A26);             // body text on light surfaces
    public static readonly Color InkSoft = Hex(0x7A6F66);         // secondary text, hints
    public static readonly Color OnPrimary = Hex(0xFFFBF5);       // text on teal buttons

    // Keyboard focus ring, drawn around the focused control on any of the surfaces
    public static readonly Color Focus = Hex(0xB8482A);           // deep coral

    // Fonts (keys resolved by the engine's font metrics; FontStyle.Bold selects the bold file)
    public const string TitleFont = "Comfortaa";
    public const string BodyFont = "Manrope";

    // Type scale in canvas units
    public const int TitleSize = 72;
    public const int HeadingSize = 54;
    public const int BodySize = 42;
    public const int CaptionSize = 34;

    // Shapes
    public const float CornerRadius = 36f;
    public const float ButtonHeight = 150f;
    public const float Spacing = 32f;
    public const float HeaderHeight = 190f;
    public const float TabsHeight = 120f;
    public const float BadgeHeight = 64f;

    /// <summary>A colour from 0xRRGGBB with full opacity.</summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}

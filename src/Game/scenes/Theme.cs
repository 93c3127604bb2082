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
    public static readonly Color Accent = Hex(0xBE4D30);          // deep coral: badges, highlights, "new"
    public static readonly Color Gold = Hex(0xE9B949);            // coins, rewards, stars: fills
    public static readonly Color GoldDeep = Hex(0xA47812);        // coin icons and marks on light surfaces
    public static readonly Color Success = Hex(0x3F7F4E);         // finished marks

    // Menu
    public static readonly Color Placeholder = Hex(0xEDE4D6);     // picture areas before the image arrives
    public static readonly Color TabSelected = Hex(0x2E6F73);
    public static readonly Color TabUnselected = Hex(0x80756B);
    public static readonly Color ScrimDark = new(0.12f, 0.10f, 0.09f, 0.62f); // labels laid over pictures
    public static readonly Color SwitchOff = Hex(0x968A80);

    // Text
    public static readonly Color Ink = Hex(0x2F2A26);             // body text on light surfaces
    public static readonly Color InkSoft = Hex(0x685D55);         // secondary text, hints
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
    /// <summary>Opacity of a control that is switched off (a page arrow on the last page).</summary>
    public const float DisabledAlpha = 0.4f;

    /// <summary>
    /// Every colour the interface draws on another, with the contrast it needs: the table the contrast check walks.
    /// A screen that puts a new pair of colours together adds it here.
    /// </summary>
    public static readonly IReadOnlyList<ThemeColorPair> ColorPairs = new ThemeColorPair[]
    {
        new("body text on the background", Ink, Background, ThemeColorPair.Text),
        new("body text on panels and dialogs", Ink, Panel, ThemeColorPair.Text),
        new("labels of light buttons", Ink, BackgroundDeep, ThemeColorPair.Text),
        new("labels on picture placeholders", Ink, Placeholder, ThemeColorPair.Text),
        new("amounts on gold badges", Ink, Gold, ThemeColorPair.Text),
        new("secondary text on the background", InkSoft, Background, ThemeColorPair.Text),
        new("secondary text on panels", InkSoft, Panel, ThemeColorPair.Text),
        new("secondary text on light buttons", InkSoft, BackgroundDeep, ThemeColorPair.Text),
        new("links and section titles on panels", Primary, Panel, ThemeColorPair.Text),
        new("selected tab and progress text on the background", Primary, Background, ThemeColorPair.Text),
        new("unselected tab names (bold, large)", TabUnselected, Background, ThemeColorPair.LargeText),
        new("amounts on light buttons (bold, large)", Primary, BackgroundDeep, ThemeColorPair.LargeText),
        new("labels of teal buttons", OnPrimary, Primary, ThemeColorPair.Text),
        new("labels of pressed teal buttons", OnPrimary, PrimaryPressed, ThemeColorPair.Text),
        new("new badges and coral buttons", OnPrimary, Accent, ThemeColorPair.Text),
        new("done badges", OnPrimary, Success, ThemeColorPair.Text),
        new("new best on the finish card", Accent, Panel, ThemeColorPair.Text),
        new("labels on the scrim over a white picture", OnPrimary, ScrimDark, ThemeColorPair.Text, Hex(0xFFFFFF)),
        new("tips on the scrim over a dialog", OnPrimary, ScrimDark, ThemeColorPair.Text, Panel),
        new("coin icons on panels", GoldDeep, Panel, ThemeColorPair.Graphic),
        new("coin marks on the background", GoldDeep, Background, ThemeColorPair.Graphic),
        new("coin icons on teal buttons", Gold, Primary, ThemeColorPair.Graphic),
        new("magnet icons on panels", Accent, Panel, ThemeColorPair.Graphic),
        new("finished marks on the background", Success, Background, ThemeColorPair.Graphic),
        new("dark icons on light buttons", Ink, BackgroundDeep, ThemeColorPair.Graphic),
        new("teal icons on panels", Primary, Panel, ThemeColorPair.Graphic),
        new("switch on against its row", Primary, Background, ThemeColorPair.Graphic),
        new("switch knob on the off track", Panel, SwitchOff, ThemeColorPair.Graphic),
        new("focus ring on the background", Focus, Background, ThemeColorPair.Graphic),
        new("focus ring on panels", Focus, Panel, ThemeColorPair.Graphic),
        new("focus ring on light buttons' rows", Focus, BackgroundDeep, ThemeColorPair.Graphic),
        new("focus ring on picture placeholders", Focus, Placeholder, ThemeColorPair.Graphic),
    };

    /// <summary>A colour from 0xRRGGBB with full opacity.</summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}

namespace Game.Utils;

/// <summary>Keys of the stored preferences. Values are integers unless noted.</summary>
public static class CommonStrings
{
    /// <summary>Sound effects on (1, absent) or off (0).</summary>
    public const string SoundKey = "SoundKey";
    /// <summary>Music on (1, absent) or off (0).</summary>
    public const string MusicKey = "MusicKey";
    /// <summary>Reminder notifications wanted (1, absent) or not (0); its presence means the permission was asked.</summary>
    public const string NotificationsKey = "NotificationsKey";
    /// <summary>1 (absent) until the first launch has read it; every launch writes 0.</summary>
    public const string FirstSessionKey = "FirstSessionKey";
    /// <summary>1 once a puzzle has been opened (absent 0).</summary>
    public const string FirstPuzzleOpenedKey = "FirstPuzzleOpenedKey";
    /// <summary>Float: last banner height in pixels (absent 0).</summary>
    public const string BannerSizeKey = "BannerSizeKey";
    /// <summary>Index of the last reminder text used (absent -1).</summary>
    public const string LastNotifIndex = "LastNotifIndex";
    /// <summary>Hint picture shown (1, absent) or hidden (0).</summary>
    public const string HintImage = "HintImage";
    /// <summary>Tools panel open (1, absent) or closed (0).</summary>
    public const string ToolsPanel = "ToolsPanel";
    /// <summary>Launch counter (absent 0).</summary>
    public const string SessionIdKey = "SessionIdKey";
    /// <summary>String: version of the cross-promotion list last seen (absent empty).</summary>
    public const string PromoStructVersion = "PromoStructVersion";
    /// <summary>Coin balance.</summary>
    public const string PlayerCoinsKey = "PlayerCoins";
    /// <summary>Magnet balance.</summary>
    public const string PlayerMagnetsKey = "PlayerMagnets";
    /// <summary>String: day of the last daily bonus, as JSON.</summary>
    public const string DayOfBonusReceivedKey = "DayOfBonusReceivedKey";
    /// <summary>Free coin packs taken so far (absent 0).</summary>
    public const string AdPacksReceivedCountKey = "AdPacksReceivedCountKey";
    /// <summary>The trays show the edge pieces first (1) or in their shuffled order (0, absent).</summary>
    public const string TrayEdgesFirstKey = "TrayEdgesFirst";
    /// <summary>With edge pieces first, the trays are sorted by the pieces' main colour (1) or not (0, absent).</summary>
    public const string TrayColourSortKey = "TrayColourSort";
    /// <summary>The interface text is drawn larger (1) or at its normal size (0, absent).</summary>
    public const string LargerTextKey = "LargerText";
}

using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// The player's larger-text switch: stored in the preferences, it scales every label of the interface by
/// <see cref="Scale"/> (labels that fit their box by shrinking still do, from the larger size).
/// </summary>
public static class LargerText
{
    public const float Scale = 1.25f;

    public static bool IsOn => PlayerPrefs.GetInt(CommonStrings.LargerTextKey, 0) == 1;

    /// <summary>Sets the engine's text scale from the stored switch.</summary>
    public static void Apply() => Text.SizeScale = IsOn ? Scale : 1f;

    /// <summary>Stores the switch and applies it at once; returns the new state.</summary>
    public static bool Set(bool on)
    {
        PlayerPrefs.SetInt(CommonStrings.LargerTextKey, on ? 1 : 0);
        Apply();
        return on;
    }
}

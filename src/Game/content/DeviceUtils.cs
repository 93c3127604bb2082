using Platform;

namespace Game.Utils;

/// <summary>Device class by the screen's aspect ratio (short side over long side).</summary>
public static class DeviceUtils
{
    public enum PhoneType
    {
        Phone = 0,
        TabletWide = 1,
        TabletSlim = 2,
    }

    public static PhoneType GetPhoneType() => GetPhoneType(Screen.Width, Screen.Height);

    /// <summary>
    /// r = width / height in portrait (height ≥ width), height / width otherwise. 0.58 &lt; r &lt; 0.65 is a slim
    /// tablet, r ≥ 0.65 a wide tablet, anything else a phone.
    /// </summary>
    public static PhoneType GetPhoneType(int width, int height)
    {
        if (width <= 0 || height <= 0) return PhoneType.Phone;
        bool portrait = height >= width;
        float r = portrait ? (float)width / height : (float)height / width;
        if (r > 0.58f && r < 0.65f) return PhoneType.TabletSlim;
        if (r >= 0.65f) return PhoneType.TabletWide;
        return PhoneType.Phone;
    }

    public static bool IsTablet() => GetPhoneType() != PhoneType.Phone;

    public static bool IsIpad() => false;

    public static int GetIosVersion() => 0;

    public static bool IsVibroDevice() => true;
}

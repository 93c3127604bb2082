using RL = Raylib_cs.Raylib;

namespace Platform.Raylib;

/// <summary>The window's clipboard through the window system (call on the main loop, which owns the window).</summary>
public sealed class RaylibClipboard : IClipboardService
{
    public bool SetText(string text)
    {
        if (!IClipboardService.Accepts(text)) return false;
        RL.SetClipboardText(text);
        Debug.Log("[Clipboard] " + text.Length + " characters copied");
        return true;
    }
}

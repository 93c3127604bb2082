using Platform;

namespace Game.Common;

/// <summary>The share text on the system clipboard, so it can be pasted anywhere, with a short "Copied" tip.</summary>
public static class ShareClipboard
{
    public const string CopiedTerm = "Tip/Copied";

    /// <summary>Copies <paramref name="text"/> and shows the tip; false (and no tip) when there is no clipboard or it refused the text.</summary>
    public static bool Copy(Engine engine, string text)
    {
        if (engine.Services.Get<IClipboardService>() is not { } clipboard || !clipboard.SetText(text)) return false;
        DialogsHolder.Instance?.tip?.Show(CopiedTerm);
        return true;
    }
}

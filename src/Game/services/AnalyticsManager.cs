using Game.Common;
using Game.Struct;
using Platform;

namespace Game.Analytics;

/// <summary>
/// The one analytics facade. Every reporting point of the game passes the data an analytics service would need;
/// the reporting operations themselves send nothing anywhere: each only raises <see cref="onReported"/> in the
/// process (with the operation's name and its data as text), for whoever wants to watch the game report.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public AnalyticsConfig config = new();
    public ProductAnalyticsManager? productAnalytics;
    public AttributionManager? attribution;
    /// <summary>The consent step whose completion initialization waits for (set by the application root).</summary>
    public ConsentManager? consent;
    private bool _analyticsInitializing;
    private readonly string TAG;

    public AnalyticsManager()
    {
        TAG = "[Analytics] Main ";
    }

    /// <summary>Raised by every reporting operation with its name ("PicShared") and its data ("1/flowers").</summary>
    public event Action<string, string>? onReported;

    /// <summary>Initialization has completed.</summary>
    public bool IsInitialized => _analyticsInitializing;

    /// <summary>Called once the consent flow has completed; initializes at most once, and only after consent.</summary>
    public void Init()
    {
        Debug.Log(TAG + "Try Init Analytics.");
        if (_analyticsInitializing || consent is not { wasCompleted: true }) return;
        _analyticsInitializing = true;
        Debug.LogWarning(TAG + "Init Completed.");
    }

    public void LogPuzzleStart(Item item, string place) => Report("PuzzleStart", $"{item.categoryId}/{item.itemName} {place}");
    public void LogPuzzleDone(Item item) => Report("PuzzleDone", $"{item.categoryId}/{item.itemName}");
    public void LogPicUnlock(Item item, string place) => Report("PicUnlock", $"{item.categoryId}/{item.itemName} {place}");
    public void LogModeUnlock(Item item, PuzzleMode mode) => Report("ModeUnlock", $"{item.categoryId}/{item.itemName} {mode}");
    public void LogOnPreviewClick(Item item) => Report("OnPreviewClick", $"{item.categoryId}/{item.itemName}");
    public void LogPicShared(Item item) => Report("PicShared", $"{item.categoryId}/{item.itemName}");
    public void LogOnUserTakeDailyBonusCoins(string multiply) => Report("OnUserTakeDailyBonusCoins", multiply);
    public void LogOnUserTakeDailyBonusMagnets(string multiply) => Report("OnUserTakeDailyBonusMagnets", multiply);
    public void LogOnUserTakeDailyBonusBoth() => Report("OnUserTakeDailyBonusBoth", "");
    public void LogOnUserNotTakeDailyBonus() => Report("OnUserNotTakeDailyBonus", "");
    public void LogOnUserTakeFinishCoins(string multiply) => Report("OnUserTakeFinishCoins", multiply);
    public void LogBankOpen(string fromWhere) => Report("BankOpen", fromWhere);
    public void LogBankClose() => Report("BankClose", "");
    public void LogOnBankAdPackReceived(int allPacks) => Report("OnBankAdPackReceived", allPacks.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void LogXmlDataFailedDownloaded(string error) => Report("XmlDataFailedDownloaded", error);

    private void Report(string name, string detail) => onReported?.Invoke(name, detail);
}

using Game.Common;
using Game.Struct;
using Platform;

namespace Game.Analytics;

/// <summary>
/// The one analytics facade. Every reporting point of the game passes the data an analytics service would need;
/// the reporting operations themselves send nothing anywhere. Only <see cref="Init"/> has an effect.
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

    public void LogPuzzleStart(Item item, string place) { }
    public void LogPuzzleDone(Item item) { }
    public void LogPicUnlock(Item item, string place) { }
    public void LogModeUnlock(Item item, PuzzleMode mode) { }
    public void LogOnPreviewClick(Item item) { }
    public void LogPicShared(Item item) { }
    public void LogOnUserTakeDailyBonusCoins(string multiply) { }
    public void LogOnUserTakeDailyBonusMagnets(string multiply) { }
    public void LogOnUserTakeDailyBonusBoth() { }
    public void LogOnUserNotTakeDailyBonus() { }
    public void LogOnUserTakeFinishCoins(string multiply) { }
    public void LogBankOpen(string fromWhere) { }
    public void LogBankClose() { }
    public void LogOnBankAdPackReceived(int allPacks) { }
    public void LogXmlDataFailedDownloaded(string error) { }
}

using System.Collections;
using Game.Common;
using Game.Utils;
using Platform;

namespace Game.Rewards;

/// <summary>
/// Offers the daily bonus once per calendar day from the second run on: when it starts it decides whether today's
/// bonus is due, waits for the boot data and the balances, shows the dialog, stores the day and destroys itself.
/// The date comes from the engine's <see cref="TimeProvider"/> service (the system clock when there is none).
/// </summary>
public class DailyBonusManager : Component
{
    /// <summary>A stored day this many days or more ahead of today is a clock error, not a day to wait for.</summary>
    public const int MaxDaysAhead = 2;

    private GameDay _curDay = new(1, 1);

    /// <summary>Creates the manager on its own object in the active scene (the menu calls this when it is built).</summary>
    public static DailyBonusManager Create() => new GameObject("Daily Bonus").AddComponent<DailyBonusManager>();

    protected override void Start()
    {
        var config = RewardServices.Config;
        if (config is null || config.SessionId == 0)
        {
            Destroy(GameObject);
            return;
        }
        var clock = GameObject.Engine.Services.Get<TimeProvider>() ?? TimeProvider.System;
        _curDay = GameDay.From(clock.GetLocalNow().DateTime);
        if (!IsNewDay(_curDay))
        {
            Destroy(GameObject);
            return;
        }
        StartCoroutine(ShowWhenReady_Co());
    }

    private IEnumerator ShowWhenReady_Co()
    {
        while (!RewardServices.IsDataReady || PlayerItemsManager.Instance is not { wasItemsLoaded: true }
               || DialogsHolder.Instance?.dailyBonusDialog is null)
            yield return null;
        DialogsHolder.Instance!.dailyBonusDialog!.ShowDialog(0f);
        PlayerPrefs.SetString(CommonStrings.DayOfBonusReceivedKey, _curDay.ToJson());
        Destroy(GameObject);
    }

    /// <summary>
    /// Whether <paramref name="today"/> comes after the stored day. A stored day later than today (the clock was
    /// set back) is not a new day; one <see cref="MaxDaysAhead"/> or more days ahead is taken for a clock error and
    /// replaced by today, so the bonus is due again tomorrow instead of waiting for that date. Unreadable stored
    /// text counts as no stored day.
    /// </summary>
    public static bool IsNewDay(GameDay today)
    {
        if (!PlayerPrefs.HasKey(CommonStrings.DayOfBonusReceivedKey)) return true;
        var text = PlayerPrefs.GetString(CommonStrings.DayOfBonusReceivedKey, "");
        var stored = GameDay.Parse(text);
        if (stored is null)
        {
            Debug.LogWarning("[DailyBonus] The stored bonus day is not readable; the bonus counts as due.");
            return true;
        }
        if (stored.IsBefore(today)) return true;
        if (DaysBetween(today, stored) >= MaxDaysAhead)
            PlayerPrefs.SetString(CommonStrings.DayOfBonusReceivedKey, today.ToJson());
        return false;
    }

    private static long DaysBetween(GameDay from, GameDay to) => DayNumber(to) - DayNumber(from);

    private static long DayNumber(GameDay day)
    {
        int year = Math.Clamp(day.year, 1, 9999);
        return new DateOnly(year, 1, 1).DayNumber + (long)Math.Clamp(day.dayOfYear, 1, 366) - 1;
    }
}

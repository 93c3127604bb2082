/*
 * Checks when the daily bonus is offered and what each answer to it leaves in the balances. A test
 * builds a RewardsWorld with a launch counter, stored preferences and a settable clock, opens the
 * menu, then calls the dialog's click handlers and steps the host. Each wait gives a fade, a video
 * or a flight the time it needs before the next assertion. The expected numbers rest on
 * RewardsWorld.Configs: a start of 100 coins and 5 magnets, and a bonus of 50 coins and 8 magnets.
 */
using Game.Rewards;
using Game.Tests.Boot;
using Game.Utils;
using Platform;

namespace Game.Tests.Rewards;

/// <summary>
/// xUnit runs the tests of one collection one after another; these need that because PlayerPrefs
/// and GameSessionData are reached through statics.
/// </summary>
[Collection(SessionCollection.Name)]
public class DailyBonusTests
{
    // today in every case is 10 March 2026, day 69
    private const string Today = "{\"year\":2026,\"dayOfYear\":69}";

    /// <summary>
    /// The two set-back rows differ in what is stored afterwards: a stored day later in the same
    /// year (70 against 69) is kept, while one from a later year (2031) is replaced by today, yet
    /// neither shows the dialog. A damaged value counts as no earlier offer.
    /// </summary>
    public static TheoryData<string, int, string?, bool, string?> Days => new()
    {
        // case, earlier runs, stored day, dialog shown, stored day afterwards
        { "first run ever", 0, null, false, null },
        { "second run, never offered", 1, null, true, Today },
        { "same day", 5, Today, false, Today },
        { "later day of the year", 5, "{\"year\":2026,\"dayOfYear\":68}", true, Today },
        { "later year", 5, "{\"year\":2025,\"dayOfYear\":365}", true, Today },
        { "clock set back a day", 5, "{\"year\":2026,\"dayOfYear\":70}", false, "{\"year\":2026,\"dayOfYear\":70}" },
        { "clock set back years", 5, "{\"year\":2031,\"dayOfYear\":2}", false, Today },
        { "damaged stored day", 5, "{\"year\":", true, Today },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_bonus_is_due_once_per_calendar_day_from_the_second_run_on(string name, int runs, string? stored, bool shown, string? after)
    {
        using var w = new RewardsWorld(sessionId: runs, beforeStart: () =>
        {
            // Runs inside the world's constructor, so the value is in place before Open loads the
            // menu. A null leaves the key absent, which StoredDay reports as null.
            if (stored != null) PlayerPrefs.SetString(CommonStrings.DayOfBonusReceivedKey, stored);
        }).Open();
        w.Host.RunFrames(5);
        Assert.True(shown == w.DailyBonus.GameObject.ActiveSelf, name);
        Assert.Equal(after, w.StoredDay);
        // The manager must be gone in the rows that show no dialog as well as in those that do.
        Assert.Null(Component.FindObjectOfType<DailyBonusManager>());
    }

    [Fact]
    public void Closing_gives_up_the_day_and_the_bonus_comes_back_the_next_day_but_not_after_a_clock_set_back()
    {
        using var w = new RewardsWorld().Open();
        Assert.True(w.RunUntil(() => w.DailyBonus.IsShown));
        w.DailyBonus.OnCloseButtonClick();
        Assert.False(w.DailyBonus.GameObject.ActiveSelf);
        Assert.Equal(100, w.Items.playerCoins);

        w.ReloadMenu();
        Assert.False(w.DailyBonus.GameObject.ActiveSelf);

        // On 9 March the stored day is still 10 March, so nothing is due, and the stored day must
        // not move back. If it did, returning to the 10th below would offer the same day twice.
        w.Clock.Now = w.Clock.Now.AddDays(-1);
        w.ReloadMenu();
        Assert.False(w.DailyBonus.GameObject.ActiveSelf);

        w.Clock.Now = w.Clock.Now.AddDays(1);
        w.ReloadMenu();
        Assert.False(w.DailyBonus.GameObject.ActiveSelf);

        // 11 March is day 70, one past the stored 69, so the bonus is due again.
        w.Clock.Now = w.Clock.Now.AddDays(1);
        w.ReloadMenu();
        Assert.True(w.DailyBonus.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_dialog_shows_the_configured_amounts_and_their_doubles()
    {
        using var w = new RewardsWorld().Open();
        var d = w.DailyBonus;
        Assert.True(d.x1Stage.GameObject.ActiveSelf);
        Assert.False(d.x2CoinsStage.GameObject.ActiveSelf || d.x2MagnetsStage.GameObject.ActiveSelf);
        // Both x2 stages show the plain amount next to the doubled one: 50 and 100 coins, 8 and 16
        // magnets.
        Assert.Equal(new[] { "50", "50", "100", "8", "8", "16" },
            new[] { d.x1CoinsText.Value, d.x2CoinsText.Value, d.x2CoinsWithAdText.Value, d.x1MagnetsText.Value, d.x2MagnetsText.Value, d.x2MagnetsWithAdText.Value });
    }

    /// <summary>
    /// Coins and magnets are the balances after the grant: doubled magnets give 5 + 16 = 21. The
    /// last column is the most magnets in the air at one time, which is 10 for that case although
    /// 16 are granted.
    /// </summary>
    public static TheoryData<string, Action<DailyBonusDialog>, Action<DailyBonusDialog>?, bool, int, int, int> Choices => new()
    {
        // case, first-stage tap, second-stage tap, through a video, coins, magnets, flying magnets
        { "take coins", d => d.OnCoinClick(), d => d.OnClickClaimCoins(), false, 150, 5, 0 },
        { "double coins", d => d.OnCoinClick(), d => d.OnClickClaimCoinsX2(), true, 200, 5, 0 },
        { "take magnets", d => d.OnMagnetClick(), d => d.OnClickClaimMagnets(), false, 100, 13, 8 },
        { "double magnets", d => d.OnMagnetClick(), d => d.OnClickClaimMagnetsX2(), true, 100, 21, 10 },
        { "take both", d => d.OnClickClaimBoth(), null, true, 150, 13, 8 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_choice_grants_through_the_owner_and_a_video_grants_behind_the_loading_overlay(
        string name, Action<DailyBonusDialog> first, Action<DailyBonusDialog>? second, bool video, int coins, int magnets, int flying)
    {
        using var w = new RewardsWorld().Open();
        var d = w.DailyBonus;
        Assert.True(w.RunUntil(() => d.IsShown));
        first(d);
        if (second != null)
        {
            // The first tap only picks a stage; the wait lets the first stage go inactive before
            // the second tap.
            w.Host.RunSeconds(0.9f);
            Assert.False(d.x1Stage.GameObject.ActiveSelf);
            second(d);
        }
        if (video)
        {
            // the overlay covers for its fade and fill before the grant
            w.Host.RunSeconds(1.5f);
            Assert.True(w.Loading.IsCovering, name);
            // Still the start balances: the video's reward must not arrive while the overlay is
            // filling.
            Assert.Equal((100, 5), (w.Items.playerCoins, w.Items.playerMagnets));
            Assert.True(w.RunGameTimeUntil(() => !w.Loading.IsCovering, 3), name + ": overlay removed");
        }
        Assert.Equal((coins, magnets), (w.Items.playerCoins, w.Items.playerMagnets));
        Assert.False(d.GameObject.ActiveSelf, name + ": the grant closes the dialog");
        // Flights start and end at different frames, so the peak is sampled after every step
        // instead of counting once.
        int most = 0;
        for (int i = 0; i < 20; i++)
        {
            w.Host.Step();
            most = Math.Max(most, w.FlyingMagnets);
        }
        Assert.Equal(flying, most);
        Assert.Equal(coins, PlayerPrefs.GetInt(CommonStrings.PlayerCoinsKey));
        Assert.Equal(magnets, PlayerPrefs.GetInt(CommonStrings.PlayerMagnetsKey));
    }

    [Fact]
    public void Without_a_video_the_tip_says_so_and_the_dialog_stays_on_its_stage()
    {
        // Without the ad facade on the root no video can be offered, so the claim must end in the
        // tip and grant nothing.
        using var w = new RewardsWorld().Open(withAds: false);
        var d = w.DailyBonus;
        Assert.True(w.RunUntil(() => d.IsShown));
        d.OnClickClaimBoth();
        w.Host.RunSeconds(0.6f);
        Assert.Equal(RewardTip.RvNotLoaded, d.tip!.LastTerm);
        Assert.True(d.tip.tip.Alpha > 0.9f);
        Assert.True(d.x1Stage.GameObject.ActiveSelf);
        Assert.False(w.Loading.IsCovering);
        w.Host.RunSeconds(3.5f);
        Assert.True(d.tip.tip.Alpha < 0.01f);
        Assert.Equal(100, w.Items.playerCoins);
    }
}

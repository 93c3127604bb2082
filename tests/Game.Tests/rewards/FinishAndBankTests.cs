/*
 * Checks the reward dialog after a finished puzzle and the coin bank, both of which pay into
 * PlayerItemsManager. OpenFinish prepares a menu with a puzzle mode, and a test then shows a
 * dialog, taps it and steps the host through the video overlay. The finish dialog only raises its
 * multiplier with each video and pays once, when it is left. The bank pays 30 coins per video and
 * stays open. Balances start at 100 coins, and the configuration holds a reward of 50 for the
 * 25-piece mode alone.
 */
using Game.Rewards;
using Game.Tests.Boot;
using Game.Utils;
using Platform;

namespace Game.Tests.Rewards;

[Collection(SessionCollection.Name)]
public class FinishAndBankTests
{
    /// <summary>
    /// With no earlier runs the daily bonus is not due, so its dialog does not appear among those
    /// under test. The mode is set after the world is built because the constructor resets
    /// GameSessionData.
    /// </summary>
    private static RewardsWorld OpenFinish(PuzzleMode mode = PuzzleMode.Five_On_Five, int sessionId = 0)
    {
        var w = new RewardsWorld(sessionId: sessionId).Open();
        GameSessionData.Mode = mode;
        return w;
    }

    /// <summary>
    /// Only valid below x8: at the maximum the same button takes the reward and closes the dialog.
    /// The last wait lets the texts settle before the caller reads them.
    /// </summary>
    private static void Double(RewardsWorld w)
    {
        w.Finish.OnBigButtonClick();
        Assert.True(w.RunGameTimeUntil(() => !w.Loading.IsCovering, 4), "the video's overlay goes");
        w.Host.RunSeconds(1.2f);
    }

    [Fact]
    public void Doubling_climbs_to_x8_and_no_further_then_the_big_button_takes_it_and_the_callback_runs_once()
    {
        using var w = OpenFinish();
        int closed = 0;
        var d = w.Finish;
        d.SetActionOnClosed(() => closed++);
        d.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        // The big button shows what one more video would make of the reward (50 to 100), the small
        // one what is paid now.
        Assert.Equal(("50", "100", "50", "X2"), (d.currentRewardText.Value, d.bigCoinsText.Value, d.smallCoinsText!.Value, d.multiplyBadgeText!.Value));

        // Each row is the state after one video: multiplier, current reward, reward after the next
        // video, and badge of the next step.
        var ladder = new[] { (2, "100", "200", "X4"), (4, "200", "400", "X8") };
        foreach (var (multiply, reward, big, badge) in ladder)
        {
            Double(w);
            Assert.Equal((multiply, reward, big, badge), (d.curMultiply, d.currentRewardText.Value, d.bigCoinsText.Value, d.multiplyBadgeText.Value));
            Assert.True(d.multiply_x2!.ActiveSelf == (multiply == 2) && d.multiply_x4!.ActiveSelf == (multiply == 4));
        }
        Double(w);
        // With nothing left to double, both amounts are 50 * 8 = 400, and the small button and the
        // badges go.
        Assert.Equal((8, "400", "400"), (d.curMultiply, d.currentRewardText.Value, d.bigCoinsText.Value));
        Assert.False(d.smallButton!.ActiveSelf || d.multiplyBadge!.ActiveSelf || d.adBadge!.ActiveSelf);
        Assert.True(d.multiply_x8!.ActiveSelf);
        // Three videos have been watched, yet nothing is paid until the reward is taken.
        Assert.Equal(100, w.Items.playerCoins);

        d.OnBigButtonClick(); // at the maximum: takes, no video
        Assert.False(w.Loading.IsCovering);
        // 100 + 400 = 500.
        Assert.Equal((500, 8), (w.Items.playerCoins, d.curMultiply));
        Assert.False(d.GameObject.ActiveSelf);
        Assert.Equal(1, closed);
        // Late calls on the closed dialog must neither pay again nor run the callback again.
        d.GetRewardCoins();
        d.OnSmallButtonClick();
        Assert.Equal((500, 1), (w.Items.playerCoins, closed));
        Assert.True(w.RunGameTimeUntil(() => w.FlyingCoins > 0, 1), "a burst from the reward");
    }

    /// <summary>
    /// The back key goes through the host's input and needs a step to be handled; the other ways
    /// call their handler directly.
    /// </summary>
    public static TheoryData<string, Action<FinishYourRewardDialog, RewardsWorld>> Takes => new()
    {
        { "small button", (d, _) => d.OnSmallButtonClick() },
        { "back button", (d, _) => d.OnBackClick() },
        { "back key", (_, w) => { w.Host.PressKey(KeyCode.Escape); w.Host.Step(); } },
        { "closing every dialog", (_, w) => w.Dialogs.CloseAllActiveDialogs() },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void Every_way_out_takes_the_current_reward_once(string name, Action<FinishYourRewardDialog, RewardsWorld> leave)
    {
        using var w = OpenFinish();
        int closed = 0;
        var d = w.Finish;
        d.SetActionOnClosed(() => closed++);
        d.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        leave(d, w);
        // 100 + 50 = 150: leaving pays the undoubled reward and never drops it, even when all
        // dialogs are closed from outside.
        Assert.True((150, 1) == (w.Items.playerCoins, closed), name);
        Assert.False(d.GameObject.ActiveSelf);
        Assert.Equal(150, PlayerPrefs.GetInt(CommonStrings.PlayerCoinsKey));
    }

    [Fact]
    public void A_grid_size_missing_from_the_configuration_rewards_0()
    {
        // Configs lists only modeInt 25, so this mode finds no entry; the dialog must still open
        // and close, paying nothing.
        using var w = OpenFinish(PuzzleMode.Ten_On_Ten);
        var d = w.Finish;
        d.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        Assert.Equal(("0", "0", "0"), (d.currentRewardText.Value, d.bigCoinsText.Value, d.smallCoinsText!.Value));
        d.OnSmallButtonClick();
        Assert.Equal(100, w.Items.playerCoins);
    }

    /// <summary>
    /// German has no title of its own and falls back to the English one.
    /// </summary>
    [Theory]
    [InlineData("pt", "Title Pt")]
    [InlineData("ru", "Title Ru")]
    [InlineData("es", "Title Es")]
    [InlineData("de", "Title En")]
    public void The_title_follows_the_system_language(string language, string shown)
    {
        using var w = new RewardsWorld(beforeStart: () => Engine.Current.App.SystemLanguage = language);
        w.Open();
        var d = w.Finish;
        d.ShowDialog(0f);
        w.Host.RunFrames(3);
        var titles = new[] { d.title_En!, d.title_Ru!, d.title_Es!, d.title_Pt! };
        // Comparing the whole list of active titles also fails when two are shown at once.
        Assert.Equal(new[] { shown }, titles.Where(t => t.ActiveSelf).Select(t => t.Name));
    }

    [Fact]
    public void The_bank_pack_can_be_taken_again_and_again_and_counts_the_packs()
    {
        using var w = OpenFinish();
        w.Bar.OnBarClick();
        var bank = w.Bank;
        Assert.True(w.RunUntil(() => bank.IsShown));
        Assert.Equal("30", bank.adsPackCoinsText.Value);
        for (int pack = 1; pack <= 2; pack++)
        {
            bank.OnAdPackClick();
            w.Host.RunSeconds(1f);
            // One second in, the overlay is still up and only the earlier packs are paid: 100 for
            // the first pass, 130 for the second.
            Assert.Equal(100 + 30 * (pack - 1), w.Items.playerCoins);
            Assert.True(w.RunGameTimeUntil(() => !w.Loading.IsCovering, 3));
            Assert.Equal(100 + 30 * pack, w.Items.playerCoins);
            Assert.Equal(pack, PlayerPrefs.GetInt(CommonStrings.AdPacksReceivedCountKey));
            Assert.True(bank.GameObject.ActiveSelf, "the bank stays open");
        }
        // a second tap on the bar while the bank is open changes nothing
        w.Bar.OnBarClick();
        Assert.True(bank.IsShown);
    }

    [Fact]
    public void The_bar_opens_the_bank_over_other_dialogs_but_not_over_a_reward_dialog()
    {
        using var w = OpenFinish();
        w.Dialogs.settings!.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        w.Bar.OnBarClick();
        w.Host.RunSeconds(0.3f);
        // The bar closes an ordinary dialog such as the settings and puts the bank in its place.
        Assert.False(w.Dialogs.settings.GameObject.ActiveSelf);
        Assert.True(w.Bank.IsShown);
        // The bank has to be closed here, or the check below could not tell a refused opening from
        // a bank left open.
        w.Bank.OnCloseButtonClick();

        w.Finish.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        w.Bar.OnBarClick();
        w.Host.RunSeconds(0.3f);
        Assert.False(w.Bank.GameObject.ActiveSelf);
        Assert.True(w.Finish.IsShown);
    }
}

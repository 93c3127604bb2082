/*
 * Checks how coin and magnet balances are first filled, stored, changed and read back. A restart
 * is played by disposing one RewardsWorld and opening another on the same data folder, so whatever
 * the second one knows came from disk. Other cases write a preference through beforeStart, which
 * runs before the manager loads its balances. A stored value is read once at load, repaired if it
 * is no whole number, and written back as an integer.
 */
using Game.Tests.Boot;
using Game.Utils;
using Platform;

namespace Game.Tests.Rewards;

[Collection(SessionCollection.Name)]
public class PlayerItemsTests
{
    [Fact]
    public void The_first_run_takes_the_start_items_and_stores_them_and_a_stored_count_wins_over_new_start_items()
    {
        // A world deletes only a folder it made itself. Passing one in keeps the data for the
        // second world, and leaves the deletion to the finally block.
        string data = Path.Combine(Path.GetTempPath(), "jigsaw-rewards-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new RewardsWorld(data: data).Open())
            {
                Assert.Equal((100, 5), (w.Items.playerCoins, w.Items.playerMagnets));
                // The default of -1 tells a missing key from a stored count.
                Assert.Equal((100, 5), (PlayerPrefs.GetInt(CommonStrings.PlayerCoinsKey, -1), PlayerPrefs.GetInt(CommonStrings.PlayerMagnetsKey, -1)));
            }
            // The searched text must match RewardsWorld.Configs to the character, spaces included,
            // or Replace leaves the start items as they were.
            string changed = RewardsWorld.Configs.Replace("\"coins\": 100, \"magnets\": 5", "\"coins\": 900, \"magnets\": 90");
            // Disposed at the end of the try block, so the engine is gone before the folder is
            // deleted.
            using var again = new RewardsWorld(data: data, configs: changed).Open();
            Assert.Equal((100, 5), (again.Items.playerCoins, again.Items.playerMagnets));
        }
        finally { RewardsWorld.Delete(data); }
    }

    [Fact]
    public void A_grant_raises_one_event_with_the_new_total_and_survives_a_restart()
    {
        string data = Path.Combine(Path.GetTempPath(), "jigsaw-rewards-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new RewardsWorld(data: data).Open())
            {
                var coinEvents = new List<int>();
                var magnetEvents = new List<int>();
                w.Items.onPlayerCoinsAdded += coinEvents.Add;
                w.Items.onPlayerMagnetsChanged += magnetEvents.Add;
                w.Items.AddCoins(40);
                w.Items.AddMagnets(3);
                w.Items.AddCoins(0);
                // Events carry the new total, not the amount added: 100 + 40 = 140. Adding 0 coins
                // still raises one, with the total unchanged.
                Assert.Equal(new[] { 140, 140 }, coinEvents);
                Assert.Equal(new[] { 8 }, magnetEvents);
                // the engine goes away in the middle of the count-up
                w.Host.RunFrames(10);
            }
            // The first world was disposed ten frames after the grants, so the totals must have
            // been stored without waiting for the count-up to end.
            using var again = new RewardsWorld(data: data).Open();
            Assert.Equal((140, 8), (again.Items.playerCoins, again.Items.playerMagnets));
        }
        finally { RewardsWorld.Delete(data); }
    }

    [Fact]
    public void A_balance_stays_at_the_32_bit_maximum_and_counts_never_shrink()
    {
        using var w = new RewardsWorld(beforeStart: () => PlayerPrefs.SetInt(CommonStrings.PlayerCoinsKey, int.MaxValue - 10)).Open();
        // The sum would pass int.MaxValue by 40 and wrap to a negative number; the balance must
        // stop at the maximum instead.
        w.Items.AddCoins(50);
        Assert.Equal(int.MaxValue, w.Items.playerCoins);
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt(CommonStrings.PlayerCoinsKey));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Items.AddMagnets(-1));
        // The refused call must leave the count at its start value.
        Assert.Equal(5, w.Items.playerMagnets);
    }

    /// <summary>
    /// A fraction is not cut down to 12 but rejected, and so is a negative number. Digits stored as
    /// text are accepted without a warning.
    /// </summary>
    public static TheoryData<string, Action, int, bool> StoredValues => new()
    {
        { "text", () => PlayerPrefs.SetString(CommonStrings.PlayerCoinsKey, "lots"), 0, true },
        { "fraction", () => PlayerPrefs.SetFloat(CommonStrings.PlayerCoinsKey, 12.5f), 0, true },
        { "negative text", () => PlayerPrefs.SetString(CommonStrings.PlayerCoinsKey, "-4"), 0, true },
        { "digits as text", () => PlayerPrefs.SetString(CommonStrings.PlayerCoinsKey, "120"), 120, false },
        { "integer", () => PlayerPrefs.SetInt(CommonStrings.PlayerCoinsKey, 7), 7, false },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_balance_that_is_not_a_whole_number_reads_as_0_with_a_warning(string kind, Action store, int expected, bool warned)
    {
        using var w = new RewardsWorld(beforeStart: store).Open();
        Assert.True(expected == w.Items.playerCoins, kind);
        // The warning has to name the key in quotes, so an unrelated warning in the log does not
        // count.
        Assert.Equal(warned, w.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("\"PlayerCoins\"")));
        // stored back as an integer, so the next run reads it without a warning
        Assert.Equal(expected, PlayerPrefs.GetInt(CommonStrings.PlayerCoinsKey, -1));
        // A repaired balance must still take a grant: 0 becomes 1, and 120 becomes 121.
        w.Items.AddCoins(1);
        Assert.Equal(expected + 1, PlayerPrefs.GetInt(CommonStrings.PlayerCoinsKey, -1));
    }
}

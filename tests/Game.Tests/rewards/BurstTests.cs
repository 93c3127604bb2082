/*
 * Runs the reward animations in a RewardsWorld and checks their visible results: coins flying into
 * the coins bar, magnets bursting, and the bar's label counting up. The tests start a burst
 * through the spawners' static Current, or add coins through Items, then advance the host by
 * frames or seconds and look at the live icons or the label. Timing is part of what is checked, so
 * the length of each run decides which phase the next assertion sees.
 */
using System.Numerics;
using Game.Rewards;
using Game.Tests.Boot;
using Platform;

namespace Game.Tests.Rewards;

[Collection(SessionCollection.Name)]
public class BurstTests
{
    [Fact]
    public void Coins_fly_into_the_bar_and_every_icon_destroys_itself()
    {
        using var w = new RewardsWorld().Open();
        var spawner = CoinsSpawner.Current!;
        var bar = w.Bar;
        Assert.Same(bar.Transform, spawner.coinsBar);
        var barAt = spawner.BarWorldPosition();
        var screenBar = CoinsSpawner.ScreenPoint((RectTransform)bar.Transform);
        Assert.True(screenBar.Y > 960 * 0.85f, "the bar sits in the menu's top area");

        spawner.SpawnInBar(new Vector2(270f, 300f));
        // Allows a frame per coin and two spare; the whole burst must be in the air together
        // before the first coin lands.
        w.Host.RunFrames(spawner.count + 2);
        Assert.Equal(spawner.count, w.FlyingCoins);
        w.Host.RunSeconds(1.0f);
        // along the path the coins have come close to the bar
        var near = Component.FindObjectsOfType<Coin>().Select(c => Vector2.Distance(new Vector2(c.Transform.Position.X, c.Transform.Position.Y), barAt)).Min();
        Assert.True(near < 120f, $"closest coin {near} px from the bar");
        Assert.True(w.RunGameTimeUntil(() => w.FlyingCoins == 0, 3), "every coin destroyed itself");
        Assert.Equal(0, spawner.Transform.ChildCount);
    }

    [Fact]
    public void Coins_find_a_bar_that_was_built_before_the_spawner()
    {
        using var w = new RewardsWorld().Open();
        var spawner = CoinsSpawner.Current!;
        var expected = spawner.BarWorldPosition();
        // as in a run where the menu's bar is built before the dialogs and their spawner
        spawner.coinsBar = null;
        var path = spawner.GetInBarPath(new Vector2(100f, 100f));
        Assert.Equal(expected, new Vector2(path[2].X, path[2].Y));
        // Shows that the bar and the spawner are at different places, so a path that merely ended
        // at the spawner could not pass the check above.
        Assert.NotEqual(CoinsSpawner.Flat(spawner.Transform.Position), expected);
    }

    [Theory]
    [InlineData(25, 10)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void Magnets_burst_at_most_ten_and_vanish(int asked, int shown)
    {
        using var w = new RewardsWorld().Open();
        int most = 0;
        MagnetsSpawner.Current!.Spawn(asked, Vector2.Zero);
        // The peak over 30 frames is kept, since a count taken at a single moment could miss icons
        // not yet spawned or already gone. Asking for 25 must peak at 10, asking for 3 at 3.
        for (int i = 0; i < 30; i++)
        {
            w.Host.Step();
            most = Math.Max(most, w.FlyingMagnets);
        }
        Assert.Equal(shown, most);
        Assert.True(w.RunGameTimeUntil(() => w.FlyingMagnets == 0, 4), "every magnet destroyed itself");
    }

    [Fact]
    public void A_spawner_count_of_0_shows_no_coin_and_a_zero_position_starts_at_the_spawner()
    {
        using var w = new RewardsWorld().Open();
        var spawner = CoinsSpawner.Current!;
        spawner.count = 0;
        spawner.SpawnInBar(Vector2.Zero);
        w.Host.RunFrames(3);
        Assert.Equal(0, w.FlyingCoins);

        // With a single coin, FindObjectOfType can only return the one just launched.
        spawner.count = 1;
        spawner.SpawnInBar(Vector2.Zero);
        w.Host.Step();
        var coin = Component.FindObjectOfType<Coin>()!;
        var at = spawner.Transform.Position;
        // one frame into its jump it is still close to where it started
        Assert.True(Vector2.Distance(new Vector2(coin.Transform.Position.X, coin.Transform.Position.Y), new Vector2(at.X, at.Y)) < 60f);
    }

    [Fact]
    public void The_bar_counts_up_after_its_delay_and_a_label_that_is_not_a_number_is_overwritten_with_an_error()
    {
        using var w = new RewardsWorld().Open();
        var bar = w.Bar;
        Assert.Equal("100", bar.coinsText.Value);
        w.Items.AddCoins(50);
        w.Host.RunSeconds(1.0f);
        Assert.Equal("100", bar.coinsText.Value); // the coins are still flying
        w.Host.RunSeconds(0.7f);
        // The exact value depends on frame timing, so it is read here and reused below; 100 plus
        // 50 bounds it between 101 and 149.
        int mid = int.Parse(bar.coinsText.Value);
        Assert.InRange(mid, 101, 149);
        // more coins during the count-up: the next count-up starts from the number shown
        w.Items.AddCoins(10);
        // The new coins start the delay again, and the label holds at mid meanwhile instead of
        // running on to 150. The next 1.5 seconds cover the count-up to 100 + 50 + 10 = 160.
        w.Host.RunSeconds(1.2f);
        Assert.Equal(mid, int.Parse(bar.coinsText.Value));
        w.Host.RunSeconds(1.5f);
        Assert.Equal("160", bar.coinsText.Value);

        // Without a number to count from, the label takes the new total at once: 165 is expected
        // with no frame run after AddCoins.
        bar.coinsText.Value = "—";
        w.Items.AddCoins(5);
        Assert.Equal("165", bar.coinsText.Value);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Try parse coins text is failed.");
    }
}

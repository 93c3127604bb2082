/*
 * Renders a reward dialog with coins flying out of it and looks for their gold in the captured
 * picture. Each case opens one dialog in its own way and picks the rectangle the burst starts
 * from; the rest is shared: wait, spawn, wait, capture, then search around each coin's position.
 * The capture and the coin lookup follow each other without a step between them, so the positions
 * belong to the picture.
 */
using System.Numerics;
using Game.Rewards;
using Game.Tests.Boot;
using Game.Utils;
using Platform;

namespace Game.Tests.Rewards;

/// <summary>
/// The reward dialogs drawn by the software renderer with a coin burst in flight: the coins must be drawn over
/// the dialog they come out of. With JIGSAW_SCREENSHOTS set to a folder the captures are written there.
/// </summary>
[Collection(SessionCollection.Name)]
public class RewardScreensTests
{
    /// <summary>
    /// A small and a large screen with different aspect ratios, 9:16 and 3:4.
    /// </summary>
    public static TheoryData<string, int, int> Screens => new()
    {
        { "daily-bonus", 540, 960 }, { "daily-bonus", 1536, 2048 },
        { "finish-reward-x4", 540, 960 }, { "finish-reward-x4", 1536, 2048 },
        { "bank", 540, 960 }, { "bank", 1536, 2048 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Coins_in_flight_are_drawn_over_the_reward_dialogs(string screen, int width, int height)
    {
        // One earlier run makes the daily bonus due. The other screens use 0, so that its dialog
        // does not cover them.
        using var w = new RewardsWorld(sessionId: screen == "daily-bonus" ? 1 : 0, width: width, height: height).Open();
        GameSessionData.Mode = PuzzleMode.Five_On_Five;
        RectTransform from;
        switch (screen)
        {
            case "daily-bonus":
                Assert.True(w.RunUntil(() => w.DailyBonus.IsShown));
                from = w.DailyBonus.coinIcon;
                break;
            case "finish-reward-x4":
                w.Finish.ShowDialog(0f);
                w.Host.Step();
                // Sets the multiplier directly and refreshes the dialog, which spares the two
                // videos that would lead to x4.
                w.Finish.curMultiply = 4;
                w.Finish.UpdateByCurrentMultiply(false);
                from = w.Finish.currentRewardText.RectTransform;
                break;
            default:
                w.Bar.OnBarClick();
                from = w.Bank.adPackRect;
                break;
        }
        w.Host.RunSeconds(0.6f);
        CoinsSpawner.Current!.SpawnInBar(DailyBonusDialog.WorldCentre(from));
        // Long enough for coins to have left the start, short enough that some are still flying.
        w.Host.RunSeconds(0.55f);
        var shot = w.Host.CaptureScreen();
        // An unset and an empty variable both skip the capture. It is written before the
        // assertions, so a failing case leaves its picture too.
        if (Environment.GetEnvironmentVariable("JIGSAW_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(Path.Combine(folder, $"{screen}-{width}x{height}.jpg"), ImageCodec.EncodeJpg(shot, 88));
        }

        var coins = Component.FindObjectsOfType<Coin>();
        Assert.NotEmpty(coins);
        // The search radius grows with the screen: 15 pixels at a width of 540, about 43 at 1536.
        // Half of the coins suffice, rounded down, so 3 of 7 pass.
        int drawn = coins.Count(c => HasGold(shot, c.Transform.Position, width / 1080f * 30f));
        Assert.True(drawn >= coins.Length / 2, $"{drawn} of {coins.Length} coins visible; first at {coins[0].Transform.Position}, size {shot.Width}x{shot.Height}");
    }

    /// <summary>Whether a gold pixel lies within <paramref name="radius"/> pixels of a screen point.</summary>
    private static bool HasGold(Texture2D shot, Vector3 at, float radius)
    {
        // Scans a square, not a circle: a radius of 15 gives 31 by 31 pixels.
        int r = (int)MathF.Ceiling(radius);
        for (int y = (int)at.Y - r; y <= (int)at.Y + r; y++)
            for (int x = (int)at.X - r; x <= (int)at.X + r; x++)
            {
                // A coin near the border has part of its square outside the picture.
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var p = shot.Pixels[y * shot.Width + x];
                // Strong red, medium green and little blue; white fails on green and blue.
                if (p.R > 200 && p.G > 150 && p.G < 210 && p.B < 115) return true;
            }
        return false;
    }
}

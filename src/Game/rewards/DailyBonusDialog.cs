/*
 * Drives the dialog that hands out the daily coins and magnets. PreparingToShow puts the stages
 * back to the first choice and reads the day's amounts into bonus, which the labels and the claim
 * handlers share. Picking one item fades x1Stage out and brings in that item's stage, where it is
 * claimed once or doubled. A claim adds to PlayerItemsManager, starts the icon burst, closes the
 * dialog and then logs; video claims do this in the callback given to TryShowRewardedAd.
 */
using System.Globalization;
using System.Numerics;
using Game.Ads;
using Game.Dialogs;
using Game.Common;
using Game.Struct;
using Platform;

namespace Game.Rewards;

/// <summary>
/// The daily bonus: first the choice between the coins, the magnets and both (both through a rewarded video),
/// then for the chosen item take it or double it (through a video). Every grant closes the dialog.
/// </summary>
public class DailyBonusDialog : Dialog
{
    public CanvasGroup x1Stage = null!;
    public CanvasGroup x2CoinsStage = null!;
    public CanvasGroup x2MagnetsStage = null!;
    public Text x1CoinsText = null!;
    public Text x1MagnetsText = null!;
    public RectTransform coinIcon = null!;
    public RectTransform magnetIcon = null!;
    public Text x2CoinsText = null!;
    public Text x2CoinsWithAdText = null!;
    public Text x2MagnetsText = null!;
    public Text x2MagnetsWithAdText = null!;
    public RewardTip? tip;
    public DailyBonus bonus = new();

    public override void PreparingToShow()
    {
        // An earlier showing may have ended on an x2 stage with x1Stage inactive and transparent,
        // so all three are set again.
        SetStage(x1Stage, true, 1f);
        SetStage(x2CoinsStage, false, 0f);
        SetStage(x2MagnetsStage, false, 0f);
        tip?.Hide();
        bonus = RewardServices.Config?.GetDailyBonus() ?? new DailyBonus();
        x1CoinsText.Value = x2CoinsText.Value = Digits(bonus.coins);
        x1MagnetsText.Value = x2MagnetsText.Value = Digits(bonus.magnets);
        x2CoinsWithAdText.Value = Digits(Double(bonus.coins));
        x2MagnetsWithAdText.Value = Digits(Double(bonus.magnets));
        base.PreparingToShow();
    }

    public override void OnCloseButtonClick()
    {
        base.OnCloseButtonClick();
        RewardServices.Analytics?.LogOnUserNotTakeDailyBonus();
    }

    public void OnCoinClick()
    {
        MenuRoot.PlayClick();
        SwitchStage(x2CoinsStage, 0.5f, 0.25f);
    }

    public void OnMagnetClick()
    {
        MenuRoot.PlayClick();
        SwitchStage(x2MagnetsStage, 0.25f, 0.5f);
    }

    public void OnClickClaimBoth()
    {
        MenuRoot.PlayClick();
        TryShowRewardedAd(() =>
        {
            var items = PlayerItemsManager.Instance;
            items?.AddCoins(bonus.coins);
            items?.AddMagnets(bonus.magnets);
            // Both centres are measured before CloseDialog, while the icons are still laid out in
            // the open dialog.
            CoinsSpawner.Current?.SpawnInBar(WorldCentre(coinIcon));
            MagnetsSpawner.Current?.Spawn(bonus.magnets, WorldCentre(magnetIcon));
            CloseDialog();
            RewardServices.Analytics?.LogOnUserTakeDailyBonusBoth();
        });
    }

    public void OnClickClaimCoins()
    {
        MenuRoot.PlayClick();
        GrantCoins(bonus.coins, "x1");
    }

    public void OnClickClaimCoinsX2()
    {
        MenuRoot.PlayClick();
        // The amount is read from bonus when the callback runs, not at the tap.
        TryShowRewardedAd(() => GrantCoins(Double(bonus.coins), "x2"));
    }

    public void OnClickClaimMagnets()
    {
        MenuRoot.PlayClick();
        GrantMagnets(bonus.magnets, "x1");
    }

    public void OnClickClaimMagnetsX2()
    {
        MenuRoot.PlayClick();
        TryShowRewardedAd(() => GrantMagnets(Double(bonus.magnets), "x2"));
    }

    public void TryShowRewardedAd(Action onComplete) => RewardServices.TryShowRewarded(RewardedAdType.DailyBonus, onComplete, tip);

    private void GrantCoins(int coins, string multiply)
    {
        PlayerItemsManager.Instance?.AddCoins(coins);
        CoinsSpawner.Current?.SpawnInBar(Vector2.Zero);
        CloseDialog();
        RewardServices.Analytics?.LogOnUserTakeDailyBonusCoins(multiply);
    }

    private void GrantMagnets(int magnets, string multiply)
    {
        PlayerItemsManager.Instance?.AddMagnets(magnets);
        // The zero vector makes the burst start at the spawner's own position. The spawner caps
        // the icons at ten, so a grant of 30 adds 30 magnets but shows ten.
        MagnetsSpawner.Current?.Spawn(magnets, Vector2.Zero);
        CloseDialog();
        RewardServices.Analytics?.LogOnUserTakeDailyBonusMagnets(multiply);
    }

    /// <summary>
    /// Fades x1Stage out, and only on completion activates the next stage and fades it in from the
    /// zero alpha set by PreparingToShow. Raycasts are blocked off first, so a second tap during
    /// the fade cannot start another switch.
    /// </summary>
    private void SwitchStage(CanvasGroup next, float fadeOut, float fadeIn)
    {
        Tween.Kill(x1Stage);
        x1Stage.BlocksRaycasts = false;
        x1Stage.TweenAlpha(0f, fadeOut).OnComplete(() =>
        {
            next.GameObject.SetActive(true);
            next.TweenAlpha(1f, fadeIn);
            x1Stage.GameObject.SetActive(false);
        });
    }

    private static void SetStage(CanvasGroup stage, bool active, float alpha)
    {
        // Running fades are stopped first, or they would go on changing the alpha assigned below.
        Tween.Kill(stage);
        stage.GameObject.SetActive(active);
        stage.Alpha = alpha;
        stage.BlocksRaycasts = true;
    }

    /// <summary>Twice <paramref name="count"/>, held at the 32-bit maximum.</summary>
    internal static int Double(int count) => (int)Math.Clamp(2L * count, int.MinValue, int.MaxValue);

    internal static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The world position of a rect's centre.</summary>
    internal static Vector2 WorldCentre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre: (100, 200) and
        // (300, 260) give (200, 230).
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);
    }
}

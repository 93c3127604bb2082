/*
 * Offers coins for a rewarded video and counts the packs received. OnAdPackClick passes GrantPack
 * to RewardServices as the reward callback, and GrantPack adds the coins, then stores and reports
 * the new count. Both ways of closing report to analytics only if the dialog was active.
 */
using Game.Ads;
using Game.Dialogs;
using Game.Common;
using Game.Utils;
using Platform;

namespace Game.Rewards;

/// <summary>The bank: a free coin pack for a rewarded video, available again and again; it stays open after a pack.</summary>
public class BankDialog : Dialog
{
    public RectTransform adPackRect = null!;
    public Text adsPackCoinsText = null!;
    public RewardTip? tip;

    /// <summary>
    /// Read again at each use, for the label and for the grant; 0 without a config.
    /// </summary>
    private static int PackCoins => RewardServices.Config?.GetAdsPackCoinsCount() ?? 0;

    public override void PreparingToShow()
    {
        base.PreparingToShow();
        tip?.Hide();
        adsPackCoinsText.Value = DailyBonusDialog.Digits(PackCoins);
    }

    public void OnAdPackClick()
    {
        MenuRoot.PlayClick();
        RewardServices.TryShowRewarded(RewardedAdType.PackCoins, GrantPack, tip);
    }

    private void GrantPack()
    {
        PlayerItemsManager.Instance?.AddCoins(PackCoins);
        CoinsSpawner.Current?.SpawnInBar(DailyBonusDialog.WorldCentre(adPackRect));
        RewardServices.Loading?.ShowSceneImmediately();
        int received = PlayerPrefs.GetInt(CommonStrings.AdPacksReceivedCountKey, 0);
        // A stored -5 counts as 0 and becomes 1, while int.MaxValue stays put instead of wrapping
        // negative.
        received = received >= int.MaxValue ? int.MaxValue : Math.Max(0, received) + 1;
        PlayerPrefs.SetInt(CommonStrings.AdPacksReceivedCountKey, received);
        RewardServices.Analytics?.LogOnBankAdPackReceived(received);
    }

    public override void CloseDialog()
    {
        // Taken before the base call, which can change the active state.
        bool open = GameObject.ActiveSelf;
        base.CloseDialog();
        if (open) RewardServices.Analytics?.LogBankClose();
    }

    public override void CloseDialogBeforeAnotherDialog()
    {
        bool open = GameObject.ActiveSelf;
        base.CloseDialogBeforeAnotherDialog();
        if (open) RewardServices.Analytics?.LogBankClose();
    }
}

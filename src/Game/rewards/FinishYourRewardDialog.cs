using System.Globalization;
using Game.Ads;
using Game.Common;
using Game.Dialogs;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Rewards;

/// <summary>
/// The reward of a completed picture: the grid size's coins, doubled through a rewarded video up to three times
/// (×2, ×4, ×8) before the player takes it. It closes only by taking the current reward; the finish screen
/// sets <see cref="onDialogClosed"/> (through <see cref="SetActionOnClosed"/>) and shows it with no delay.
/// </summary>
public class FinishYourRewardDialog : Dialog, IFinishRewardDialog
{
    public GameObject? title_En, title_Ru, title_Es, title_Pt;
    public GameObject? multiply_x2, multiply_x4, multiply_x8;
    public Text currentRewardText = null!;
    public Button? bigButton;
    public Image? bigButtonImage;
    public Sprite? bigButtonDefaultSprite, bigButtonMaxRewardSprite;
    public Text bigCoinsText = null!;
    public GameObject? adBadge, multiplyBadge;
    public Text? multiplyBadgeText;
    public GameObject? smallButton;
    public Text? smallCoinsText;
    public RewardTip? tip;
    public int modeRewardCoins;
    public int curMultiply = 1;
    public int maxMultiply = 8;
    public int minMultiply = 1;
    public Action? onDialogClosed;
    private bool _taking;

    public int nextMultiply => curMultiply * 2;
    public bool hasMaxMultiply => curMultiply >= maxMultiply;

    /// <summary>The coins taken now: the grid size's reward times the multiplier, held at the 32-bit maximum.</summary>
    public int CurrentReward => (int)Math.Min((long)modeRewardCoins * curMultiply, int.MaxValue);

    public void SetActionOnClosed(Action? action) => onDialogClosed = action;

    /// <summary>The finish screen's hand-over: the reward shows at once and <paramref name="onClosed"/> runs after it is taken.</summary>
    public void ShowFinishReward(Action onClosed)
    {
        SetActionOnClosed(onClosed);
        ShowDialog(0f);
    }

    protected override void Start()
    {
        var language = Application.SystemLanguage ?? "";
        language = language.Length >= 2 ? language[..2].ToLowerInvariant() : language;
        var shown = language switch { "pt" => title_Pt, "ru" => title_Ru, "es" => title_Es, _ => title_En };
        foreach (var title in new[] { title_En, title_Ru, title_Es, title_Pt })
            title?.SetActive(title == shown);
    }

    public override void PreparingToShow()
    {
        DialogsHolder.Instance?.CloseAllActiveDialogs();
        modeRewardCoins = RewardServices.Config?.GetModeReward(GameSessionData.Mode) ?? 0;
        curMultiply = minMultiply;
        tip?.Hide();
        UpdateByCurrentMultiply(false);
        base.PreparingToShow();
    }

    public void UpdateByCurrentMultiply(bool withAnimation)
    {
        int reward = CurrentReward;
        multiply_x2?.SetActive(curMultiply == 2);
        multiply_x4?.SetActive(curMultiply == 4);
        multiply_x8?.SetActive(curMultiply == 8);

        var rect = currentRewardText.RectTransform;
        if (withAnimation && int.TryParse(currentRewardText.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
        {
            Tween.Kill(currentRewardText);
            Tween.Kill(rect);
            int current = shown;
            Tween.To(() => current, v =>
            {
                current = v;
                currentRewardText.Value = Digits(v);
            }, reward, 1f).SetTarget(currentRewardText);
            rect.LocalScale = System.Numerics.Vector3.One;
            rect.TweenScale(2f, 0.75f).SetLoops(2, LoopType.Yoyo);
        }
        else
        {
            Tween.Kill(currentRewardText);
            currentRewardText.Value = Digits(reward);
        }

        bool max = hasMaxMultiply;
        bigCoinsText.Value = Digits(max ? reward : DailyBonusDialog.Double(reward));
        if (smallCoinsText != null) smallCoinsText.Value = Digits(reward);
        multiplyBadge?.SetActive(!max);
        adBadge?.SetActive(!max);
        smallButton?.SetActive(!max);
        if (multiplyBadgeText != null && !max) multiplyBadgeText.Value = "X" + Digits(nextMultiply);
        if (bigButtonImage != null && RewardServices.Config?.gameType == GameType.StarEdition)
            bigButtonImage.Sprite = max ? bigButtonMaxRewardSprite : bigButtonDefaultSprite;
    }

    public void OnBigButtonClick()
    {
        MenuRoot.PlayClick();
        if (hasMaxMultiply)
        {
            GetRewardCoins();
            return;
        }
        TryShowRewardAd(() =>
        {
            curMultiply = Math.Min(nextMultiply, maxMultiply);
            UpdateByCurrentMultiply(true);
        });
    }

    public void OnSmallButtonClick()
    {
        MenuRoot.PlayClick();
        GetRewardCoins();
    }

    public void OnBackClick()
    {
        MenuRoot.PlayClick();
        GetRewardCoins();
    }

    /// <summary>
    /// Every way of closing the open dialog (the back key, closing all dialogs) takes the current reward: the
    /// finish screen waits for <see cref="onDialogClosed"/>, and the reward is the player's.
    /// </summary>
    public override void CloseDialog()
    {
        if (GameObject.ActiveSelf && !_taking) GetRewardCoins();
        else base.CloseDialog();
    }

    public void TryShowRewardAd(Action onComplete) => RewardServices.TryShowRewarded(RewardedAdType.FinishCoins, onComplete, tip);

    /// <summary>Closes the dialog, grants the current reward with a burst from the reward label, then runs the finish screen's callback once.</summary>
    public void GetRewardCoins()
    {
        if (!GameObject.ActiveSelf || _taking) return; // taken already
        int reward = CurrentReward;
        _taking = true;
        try { base.CloseDialog(); }
        finally { _taking = false; }
        PlayerItemsManager.Instance?.AddCoins(reward);
        CoinsSpawner.Current?.SpawnInBar(DailyBonusDialog.WorldCentre(currentRewardText.RectTransform));
        var closed = onDialogClosed;
        onDialogClosed = null;
        closed?.Invoke();
        RewardServices.Analytics?.LogOnUserTakeFinishCoins("x" + Digits(curMultiply));
    }

    private static string Digits(int value) => DailyBonusDialog.Digits(value);
}

using System.Collections;
using System.Globalization;
using Game.Common;
using Game.Dialogs;
using Platform;

namespace Game.Rewards;

/// <summary>
/// Shows the coin balance, counting up with a pulse when coins arrive (after the flying coins had time to land),
/// and opens the bank when tapped. One per scene that shows coins; it becomes the target of the coin bursts.
/// </summary>
public class CoinsBar : Component
{
    public Text coinsText = null!;
    public float tweenTime = 1f;
    public float scaleSize = 1.3f;
    public float delayTime = 1.3f;

    private PlayerItemsManager? _owner;
    private Tweener _count;

    protected override void Awake()
    {
        _owner = PlayerItemsManager.Instance;
        if (_owner != null) _owner.onPlayerCoinsAdded += OnPlayerCoinsAdded;
    }

    protected override void OnEnable()
    {
        if (CoinsSpawner.Current is { } spawner) spawner.coinsBar = (RectTransform)Transform;
    }

    protected override void Start() => StartCoroutine(ShowLoaded_Co());

    protected override void OnDestroy()
    {
        if (_owner != null) _owner.onPlayerCoinsAdded -= OnPlayerCoinsAdded;
        _owner = null;
        _count.Kill();
        if (coinsText != null) Tween.Kill(coinsText.RectTransform);
    }

    private IEnumerator ShowLoaded_Co()
    {
        while (PlayerItemsManager.Instance is not { wasItemsLoaded: true }) yield return null;
        // an owner made after this bar (the bar built first in a run) is listened to from here on
        if (_owner == null)
        {
            _owner = PlayerItemsManager.Instance;
            _owner.onPlayerCoinsAdded += OnPlayerCoinsAdded;
        }
        coinsText.Value = _owner.playerCoins.ToString(CultureInfo.InvariantCulture);
    }

    private void OnPlayerCoinsAdded(int total) => UpdateCoinsTextWithAnimation(total, delayTime);

    /// <summary>Counts the label from what it shows up to <paramref name="total"/> after <paramref name="delay"/>, with a pulse.</summary>
    public void UpdateCoinsTextWithAnimation(int total, float delay)
    {
        if (!int.TryParse(coinsText.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
        {
            Debug.LogError("Try parse coins text is failed.");
            coinsText.Value = total.ToString(CultureInfo.InvariantCulture);
            return;
        }
        _count.Kill();
        int current = shown;
        _count = Tween.To(() => current, v =>
        {
            current = v;
            coinsText.Value = v.ToString(CultureInfo.InvariantCulture);
        }, total, tweenTime).SetDelay(delay).SetTarget(coinsText);
        PlayScaleAnimation(delay);
    }

    public void PlayScaleAnimation(float delay)
    {
        var rect = coinsText.RectTransform;
        Tween.Kill(rect);
        rect.TweenScale(scaleSize, tweenTime).SetDelay(delay).OnComplete(() => rect.TweenScale(1f, tweenTime * 0.5f));
    }

    public void OnBarClick()
    {
        MenuRoot.PlayClick();
        var dialogs = DialogsHolder.Instance;
        if (dialogs is null || dialogs.bankDialog is null) return;
        if (IsActive(dialogs.bankDialog) || IsActive(dialogs.dailyBonusDialog) || IsActive(dialogs.finishYourRewardDialog)) return;
        dialogs.CloseAllActiveDialogsBeforeAnotherDialog();
        dialogs.bankDialog.ShowDialog(0f);
        RewardServices.Analytics?.LogBankOpen("coins_bar");
    }

    private static bool IsActive(Dialog? dialog) => dialog != null && dialog.GameObject.ActiveSelf;
}

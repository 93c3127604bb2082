/*
 * Shows the music, sound, notification and larger-text states on switches and answers their
 * clicks. Awake places the switches without animation; the click handlers change the setting first
 * and then pass the resulting state to the switch. Larger text goes through LargerText alone,
 * while the other settings and the privacy link do nothing when MenuRoot.Current is null.
 */
using Game.Common;
using Platform;

namespace Game.Dialogs;

/// <summary>The settings dialog: music, sound, notification and larger-text switches, and the privacy policy.</summary>
public class SettingsManager : Dialog
{
    public SettingsToggle? music;
    public SettingsToggle? sound;
    public SettingsToggle? notifications;
    public SettingsToggle? largerText;

    private bool _wasActivated;

    protected override void Awake()
    {
        largerText?.SetStateImmediate(LargerText.IsOn);
        var root = MenuRoot.Current;
        if (root is null) return;
        music?.SetStateImmediate(root.IsMusicOn);
        sound?.SetStateImmediate(root.IsSoundOn);
        notifications?.SetStateImmediate(root.Config.NotificationsOn);
    }

    protected override void OnEnable()
    {
        // Reopening the dialog skips this; the flag is set before the root check, so a first
        // enable without a root uses up the single run.
        if (_wasActivated) return;
        _wasActivated = true;
        var root = MenuRoot.Current;
        if (root is null) return;
        root.Config.SetNotificationsState(root.Config.NotificationsOn);
        notifications?.SetState(root.Config.NotificationsOn);
    }

    public void OnMusicClick()
    {
        var root = MenuRoot.Current;
        if (root is null) return;
        root.ToggleMusic();
        root.PlayClick();
        music?.SetState(root.IsMusicOn);
    }

    public void OnSoundClick()
    {
        var root = MenuRoot.Current;
        if (root is null) return;
        root.ToggleSound();
        // after the toggle, so turning the sound off is silent
        root.PlayClick();
        sound?.SetState(root.IsSoundOn);
    }

    public void OnNotificationsClick()
    {
        var root = MenuRoot.Current;
        if (root is null) return;
        root.PlayClick();
        // With no stored notification choice, the click only makes a request and leaves the switch
        // where it is; later clicks toggle.
        if (!PlayerPrefs.HasKey(Game.Utils.CommonStrings.NotificationsKey))
        {
            root.RequestNotif();
            return;
        }
        notifications?.SetState(root.Config.ToggleNotification());
    }

    public void OnLargerTextClick()
    {
        MenuRoot.PlayClick();
        // The switch follows the value Set returns, not the one asked for.
        largerText?.SetState(LargerText.Set(!LargerText.IsOn));
    }

    public void OnPrivacyPolicyClick()
    {
        var root = MenuRoot.Current;
        if (root is null) return;
        root.PlayClick();
        root.OpenUrl(root.Config.appData.UrlPrivacyPolicy);
    }
}

using Game.Configs;
using Game.Puzzle;
using Game.Struct;
using Game.Utils;
using Platform;

namespace Game.Common;

/// <summary>
/// What every <see cref="IMenuRoot"/> does the same way: the click sound, the stored music and sound switches,
/// the browser, and the dialogs built once on the root's own (persistent) object.
/// </summary>
public abstract class MenuRootBase : Component, IMenuRoot
{
    private AudioClip? _click;
    private DialogsHolder? _dialogs;

    public abstract ItemsData ItemsData { get; }
    public abstract GameConfig Config { get; }
    public abstract bool IsDataReady { get; }
    /// <summary>The running puzzle has been completed.</summary>
    public virtual bool IsPuzzleFinished => PuzzleManager.Instance is { wasFinished: true };
    public DialogsHolder? Dialogs => _dialogs;

    /// <summary>Clicks asked for, and those heard (the sound switch on).</summary>
    public int ClickCount { get; private set; }
    public int AudibleClicks { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Builds the dialogs under this object and registers the root for the current engine.</summary>
    protected void Register()
    {
        LargerText.Apply();
        _dialogs = DialogsLayout.Build(GameObject.Transform, Config.gameType);
        var audio = GameObject.Engine.Services.Get<IAudioService>();
        var clip = Path.Combine(Application.ContentPath, "audio", "sfx", "click.wav");
        if (audio != null && File.Exists(clip)) _click = audio.LoadClip(clip);
        MenuRoot.Set(this);
    }

    protected override void OnDestroy()
    {
        if (MenuRoot.Current == this) MenuRoot.Set(null);
    }

    public abstract void GoToPuzzle(float delay);
    public abstract void GoToMenu(bool save);
    public abstract void FinishHome();
    public abstract void UncoverScene(float delay);
    public abstract void RequestNotif();
    public abstract void ShareApp(string path);
    public abstract void LogOnPreviewClick(Item item);
    public abstract void LogPicUnlock(Item item, string place);
    public abstract void LogModeUnlock(Item item, PuzzleMode mode);

    public void PlayClick()
    {
        ClickCount++;
        if (!IsSoundOn) return;
        AudibleClicks++;
        if (_click != null) GameObject.Engine.Services.Get<IAudioService>()?.PlayOneShot(_click);
    }

    public bool IsMusicOn => PlayerPrefs.GetInt(CommonStrings.MusicKey, 1) == 1;
    public bool IsSoundOn => PlayerPrefs.GetInt(CommonStrings.SoundKey, 1) == 1;

    public virtual void ToggleMusic()
    {
        PlayerPrefs.SetInt(CommonStrings.MusicKey, IsMusicOn ? 0 : 1);
        var audio = GameObject.Engine.Services.Get<IAudioService>();
        if (audio is null) return;
        if (IsMusicOn) audio.ResumeMusic();
        else audio.PauseMusic();
    }

    public void ToggleSound() => PlayerPrefs.SetInt(CommonStrings.SoundKey, IsSoundOn ? 0 : 1);

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        GameObject.Engine.Services.Get<IBrowserService>()?.OpenUrl(url);
    }
}

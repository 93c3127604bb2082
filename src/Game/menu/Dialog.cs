using System.Collections;
using Game.Common;
using Game.Puzzle;
using Platform;

namespace Game.Dialogs;

/// <summary>
/// Base of every pop-up: a panel (<see cref="body"/>) over a full-screen dimmed backdrop (<see cref="back"/>)
/// that is also a button. Showing blurs the scene behind and locks the puzzle input; <see cref="CloseDialog"/>
/// undoes both, <see cref="CloseDialogBeforeAnotherDialog"/> leaves them on for the dialog that follows.
/// The component sits on the dialog's root object, which is inactive while the dialog is hidden.
/// </summary>
public class Dialog : Component
{
    /// <summary>Alpha of the backdrop's dimming layer while the dialog is shown.</summary>
    public const float BackdropAlpha = 0.5f;
    public const float FadeTime = 0.25f;

    public bool closeOnClickBack;
    public Button? back;
    public CanvasGroup? body;
    public float timeToShowBody = 0.25f;

    /// <summary>True from the show step on (after the delay) until the dialog closes.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Prepares the dialog, then after <paramref name="delay"/> seconds (a timed wait, so even 0
    /// resumes on a later frame) runs the show step.</summary>
    public virtual void ShowDialog(float delay)
    {
        PreparingToShow();
        StartCoroutine(SetDelayAndDoAction(delay, ShowStep));
    }

    /// <summary>Body transparent but taking input, backdrop receiving taps, the dialog object active.</summary>
    public virtual void PreparingToShow()
    {
        IsShown = false;
        if (body != null)
        {
            body.Alpha = 0f;
            body.Interactable = true;
            body.BlocksRaycasts = true;
        }
        var backImage = BackImage;
        if (backImage != null) backImage.RaycastTarget = true;
        GameObject.SetActive(true);
    }

    public virtual void CloseDialog()
    {
        if (!GameObject.ActiveSelf) return;
        back?.OnClick.RemoveAllListeners();
        SetBlurBackground(false, 0f);
        StopAllCoroutines();
        GameObject.SetActive(false);
        IsShown = false;
        var backImage = BackImage;
        if (backImage != null)
        {
            Tween.Kill(backImage);
            backImage.Alpha = 0f;
            backImage.RaycastTarget = false;
        }
        if (back != null) back.Interactable = false;
        if (body != null)
        {
            Tween.Kill(body);
            body.Alpha = 0f;
        }
    }

    /// <summary>Hides the dialog at once and leaves blur and input lock on for the dialog shown next.</summary>
    public virtual void CloseDialogBeforeAnotherDialog()
    {
        if (!GameObject.ActiveSelf) return;
        back?.OnClick.RemoveAllListeners();
        StopAllCoroutines();
        if (body != null)
        {
            Tween.Kill(body);
            body.Alpha = 0f;
        }
        IsShown = false;
        GameObject.SetActive(false);
    }

    public virtual void OnCloseButtonClick()
    {
        MenuRoot.PlayClick();
        CloseDialog();
    }

    /// <summary>
    /// Switches the scene blur (when a blur effect exists; it switches at once) and, in every case, the puzzle
    /// input lock to <paramref name="state"/>.
    /// </summary>
    public void SetBlurBackground(bool state, float time)
    {
        if (BlurManager.Instance is { } manager) manager.SetBlurState(state, time);
        else if (FindObjectOfType<BlurEffect>(includeInactive: true) is { } blur)
        {
            blur.Enabled = true;
            blur.SetState(state);
        }
        InputController.isLock = state;
    }

    /// <summary>Waits <paramref name="timeDelay"/> seconds, then runs <paramref name="action"/>.</summary>
    public IEnumerator SetDelayAndDoAction(float timeDelay, Action action)
    {
        yield return new WaitForSeconds(timeDelay);
        action();
    }

    private Image? BackImage => back?.GameObject.GetComponent<Image>();

    private void ShowStep()
    {
        if (closeOnClickBack) back?.OnClick.AddListener(CloseDialog);
        SetBlurBackground(true, FadeTime);
        var backImage = BackImage;
        if (backImage != null)
        {
            Tween.Kill(backImage);
            backImage.TweenAlpha(BackdropAlpha, FadeTime);
        }
        if (back != null) back.Interactable = true;
        if (body != null)
        {
            Tween.Kill(body);
            body.TweenAlpha(1f, timeToShowBody);
        }
        IsShown = true;
    }
}

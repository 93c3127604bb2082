/*
 * Checks how dialogs show, fade, close and hand over to each other, and how they hold the input
 * lock and the camera blur meanwhile. DialogWorld builds a small headless scene with two dialogs
 * under one DialogsHolder. ShowDialog only activates the object at first; lock and blur follow on
 * a later frame, so tests step the host before they expect them, while closing takes effect at
 * once. InputController.isLock is static and shared by all worlds, so the constructor clears it.
 */
using System.Numerics;
using Game.Common;
using Game.Dialogs;
using Game.Puzzle;
using Platform;
using Platform.Headless;

namespace Game.Tests.Menu;

/// <summary>A headless screen with a blurred-capable camera, an event system and two dialogs on the dialog canvas.</summary>
internal sealed class DialogWorld : IDisposable
{
    public HeadlessHost Host { get; } = new(540, 960);
    public CaptureLogSink Log { get; } = new();
    /// <summary>
    /// Null when the world is built without blur; Blurred then reports false.
    /// </summary>
    public BlurEffect? Blur { get; }
    public DialogsHolder Holder { get; }
    public Dialog First { get; }
    public Dialog Second { get; }

    public DialogWorld(bool withBlur = true)
    {
        Host.Engine.LogSinks.Add(Log);
        // A test may end with a dialog still holding the lock, as the handing-over test of the
        // holder does, and the static flag would carry into the next world.
        InputController.isLock = false;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        if (withBlur) Blur = cam.GameObject.AddComponent<BlurEffect>();
        // Tap goes through this event system, so it has to exist before any finger input is
        // simulated.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiKit.NewCanvas("Dialogs", RenderMode.ScreenSpaceOverlay, null, DialogsHolder.CanvasSortingOrder);
        Holder = canvas.GameObject.AddComponent<DialogsHolder>();
        // First keeps the default closeOnClickBack, which the backdrop test relies on to close it;
        // Second switches it off.
        First = UiKit.DialogFrame<Dialog>("First", canvas.Transform, new Vector2(800, 600));
        Second = UiKit.DialogFrame<Dialog>("Second", canvas.Transform, new Vector2(700, 500), closeOnClickBack: false);
        // Runs one frame with the whole scene in place before a test touches it.
        Host.Step();
    }

    public bool Blurred => Blur is { Amount: > 0f };

    public float BackAlpha(Dialog d) => d.back!.GameObject.GetComponent<Image>()!.Alpha;

    /// <summary>A tap at a screen point, through the real event system and hit test.</summary>
    public void Tap(Vector2 at)
    {
        // Press and release fall in separate frames, so the event system sees a press first and
        // then its release.
        Host.FingerDown(0, at);
        Host.Step();
        Host.FingerUp(0);
        Host.Step();
    }

    /// <summary>A point on the backdrop, outside every body.</summary>
    public Vector2 BackdropPoint => new(20f, 20f);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Same collection as the other menu tests, so no other test of the collection changes the static
/// input lock while one of these runs.
/// </summary>
[Collection("Menu")]
public class DialogTests
{
    [Fact]
    public void Show_with_no_delay_becomes_interactable_a_frame_later_then_fades_in_with_blur_and_lock()
    {
        using var w = new DialogWorld();
        w.First.ShowDialog(0f);
        // The object is active immediately, but lock, blur and a clickable backdrop must wait for
        // the next frame.
        Assert.True(w.First.GameObject.ActiveSelf);
        Assert.False(w.First.back!.Interactable);
        Assert.False(InputController.isLock);
        Assert.False(w.Blurred);

        w.Host.Step();
        Assert.True(w.First.IsShown);
        Assert.True(w.First.back.Interactable);
        Assert.True(InputController.isLock);
        Assert.True(w.Blurred);

        // Half a second is enough for the fade to end, so both alphas are compared with their
        // final values.
        w.Host.RunSeconds(0.5f);
        Assert.Equal(Dialog.BackdropAlpha, w.BackAlpha(w.First), 3);
        Assert.Equal(1f, w.First.body!.Alpha, 3);
    }

    [Fact]
    public void Delayed_show_waits_its_seconds()
    {
        using var w = new DialogWorld();
        w.First.ShowDialog(0.5f);
        // The checks fall at 0.4 and 0.6 seconds, clear of the 0.5 second delay on both sides, so
        // frame rounding cannot tip them.
        w.Host.RunSeconds(0.4f);
        Assert.False(w.First.IsShown);
        Assert.False(InputController.isLock);
        w.Host.RunSeconds(0.2f);
        Assert.True(w.First.IsShown);
    }

    [Fact]
    public void Close_restores_the_scene_and_resets_the_dialog_at_once()
    {
        using var w = new DialogWorld();
        w.First.ShowDialog(0f);
        // Only 0.1 seconds pass, so the close comes while the fade is still running. The checks
        // after it follow without another frame, which proves that the reset is immediate.
        w.Host.RunSeconds(0.1f);
        w.First.CloseDialog();
        Assert.False(w.First.GameObject.ActiveSelf);
        Assert.False(InputController.isLock);
        Assert.False(w.Blurred);
        Assert.Equal(0f, w.BackAlpha(w.First));
        Assert.Equal(0f, w.First.body!.Alpha);
        // the fade that was running does not bring the alphas back
        w.Host.RunSeconds(0.5f);
        Assert.Equal(0f, w.BackAlpha(w.First));
        Assert.Equal(0f, w.First.body.Alpha);
    }

    [Fact]
    public void Closing_an_inactive_dialog_touches_nothing()
    {
        using var w = new DialogWorld();
        w.Second.ShowDialog(0f);
        w.Host.Step();
        // First was never shown. Its close must return early, or it would release the lock and
        // blur that Second holds.
        w.First.CloseDialog();
        Assert.True(InputController.isLock);
        Assert.True(w.Blurred);
        Assert.True(w.Second.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_dialog_handed_over_to_another_keeps_blur_and_lock_on_every_frame_until_the_last_closes()
    {
        using var w = new DialogWorld();
        w.First.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        // This way of closing leaves lock and blur on, because Second takes them over only a frame
        // after its ShowDialog.
        w.First.CloseDialogBeforeAnotherDialog();
        w.Second.ShowDialog(0f);
        Assert.False(w.First.GameObject.ActiveSelf);
        for (int i = 0; i < 20; i++)
        {
            // Checked before each step, so frame 0 covers the gap in which First is closed and
            // Second is not yet shown.
            Assert.True(InputController.isLock, $"frame {i}");
            Assert.True(w.Blurred, $"frame {i}");
            w.Host.Step();
        }
        w.Second.CloseDialog();
        Assert.False(InputController.isLock);
        Assert.False(w.Blurred);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_backdrop_tap_closes_only_a_dialog_that_asks_for_it(bool closeOnClickBack)
    {
        using var w = new DialogWorld();
        var dialog = closeOnClickBack ? w.First : w.Second;
        dialog.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        w.Tap(w.BackdropPoint);
        Assert.Equal(!closeOnClickBack, dialog.GameObject.ActiveSelf);
        // a tap on the body never closes
        if (!closeOnClickBack) return;
        // First was closed by the backdrop tap, so it is shown again to prove that a tap on its
        // body leaves it open.
        dialog.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        // The centre of the 540 x 960 screen, which lies on the dialog body.
        w.Tap(new Vector2(270f, 480f));
        Assert.True(dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_blur_effect_dialogs_still_show_and_lock_input()
    {
        using var w = new DialogWorld(withBlur: false);
        w.First.ShowDialog(0f);
        w.Host.RunSeconds(0.3f);
        Assert.True(w.First.IsShown);
        Assert.True(InputController.isLock);
        w.First.CloseDialog();
        Assert.False(InputController.isLock);
    }

    [Fact]
    public void Holder_closes_every_active_dialog_and_reports_whether_there_was_one()
    {
        using var w = new DialogWorld();
        // With no dialog active there is nothing to close, and the result is false.
        Assert.False(w.Holder.CloseAllActiveDialogs());
        w.First.ShowDialog(0f);
        w.Second.ShowDialog(0f);
        w.Host.Step();
        Assert.True(w.Holder.IsAnyDialogActive());
        // First is not counted itself: the answer is true because Second is shown, and turns false
        // once both are closed.
        Assert.True(w.Holder.HasAnotherDialogShown(w.First));
        Assert.True(w.Holder.CloseAllActiveDialogs());
        Assert.False(w.Holder.IsAnyDialogActive());
        Assert.False(w.First.GameObject.ActiveSelf || w.Second.GameObject.ActiveSelf);
        Assert.False(InputController.isLock);
        Assert.False(w.Holder.HasAnotherDialogShown(w.First));
    }

    [Fact]
    public void Handing_over_all_dialogs_leaves_the_lock_for_the_next_one()
    {
        using var w = new DialogWorld();
        w.First.ShowDialog(0f);
        w.Host.Step();
        // Returns true because First was active. The dialog goes, but lock and blur stay on for a
        // successor, which this test never opens.
        Assert.True(w.Holder.CloseAllActiveDialogsBeforeAnotherDialog());
        Assert.False(w.Holder.IsAnyDialogActive());
        Assert.True(InputController.isLock);
        Assert.True(w.Blurred);
    }
}

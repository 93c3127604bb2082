/*
 * Runs the UI tween methods on a headless host and checks their progress, their end values and how
 * they stop. Start resets the animated properties, begins one linear tween of the given kind, and
 * returns the object it belongs to with a function that reads its value. The tests then move time
 * forward with RunSeconds, so a host must exist before any tween starts.
 */
using System.Numerics;
using Platform.Headless;

namespace Platform.Tests.UI;

public class UITweenTests
{
    public static TheoryData<string> Kinds => new() { "anchored", "anchoredY", "size", "groupAlpha", "color", "alpha", "fill" };

    /// <summary>Starts one UI tween from 0 towards 1 (per component) and reads the animated value back as a float.</summary>
    private static (object target, Func<float> read) Start(string kind, Image img, CanvasGroup group)
    {
        // The reset lets the test call Start twice on the same objects: the second tween begins at
        // 0 again, although the first one ended at 1.
        var rt = img.RectTransform;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        group.Alpha = 0;
        img.Color = new Color(0.3f, 0.3f, 0.3f, 0f);
        img.FillAmount = 0;
        switch (kind)
        {
            // The returned target is the object the tween was started on, here the RectTransform
            // and not the image, because Tween.Kill is later called with it.
            case "anchored": rt.TweenAnchoredPosition(new Vector2(1, 1), 1f).SetEase(Ease.Linear); return (rt, () => rt.AnchoredPosition.X);
            case "anchoredY": rt.TweenAnchoredPositionY(1, 1f).SetEase(Ease.Linear); return (rt, () => rt.AnchoredPosition.Y);
            case "size": rt.TweenSizeDelta(new Vector2(1, 1), 1f).SetEase(Ease.Linear); return (rt, () => rt.SizeDelta.Y);
            case "groupAlpha": group.TweenAlpha(1, 1f).SetEase(Ease.Linear); return (group, () => group.Alpha);
            case "color": img.TweenColor(new Color(1, 1, 1, 1), 1f).SetEase(Ease.Linear); return (img, () => img.Color.A);
            case "alpha": img.TweenAlpha(1, 1f).SetEase(Ease.Linear); return (img, () => img.Color.A);
            // The "fill" kind lands here, and so would any name without a case of its own.
            default: img.TweenFillAmount(1, 1f).SetEase(Ease.Linear); return (img, () => img.FillAmount);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ui_tweens_reach_their_end_and_stop_when_their_target_is_killed(string kind)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("img");
        var img = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();

        var (target, read) = Start(kind, img, group);
        host.RunSeconds(0.5f);
        float half = read();
        // A linear tween of one second stands at about 0.5 after half a second. The band of 0.1
        // either way leaves room for whole frames.
        Assert.InRange(half, 0.4f, 0.6f);
        // This brings the total to 1.1 seconds, past the one-second duration, so the value must
        // have arrived at 1 and stayed there.
        host.RunSeconds(0.6f);
        Assert.Equal(1f, read(), 4);

        (target, read) = Start(kind, img, group);
        host.RunSeconds(0.5f);
        // A count of exactly 1 also shows that the finished first tween is no longer registered
        // for this target.
        Assert.Equal(1, Tween.Kill(target));
        float stopped = read();
        host.RunSeconds(1f);
        Assert.Equal(stopped, read());
    }

    [Fact]
    public void Axis_tweens_of_the_anchored_position_leave_the_other_axis_free_and_alpha_keeps_the_colour()
    {
        using var host = new HeadlessHost();
        var img = new GameObject("img").AddComponent<Image>();
        var rt = img.RectTransform;
        rt.TweenAnchoredPositionX(100, 1f);
        // Both tweens work on the same property at once, and Y ends half a second before X. If
        // either wrote back a whole vector remembered from its start, it would undo the other's
        // axis.
        rt.TweenAnchoredPositionY(-50, 0.5f);
        img.Color = new Color(1, 0, 0, 1);
        // The colour is set to red just before, so the final check shows that only the alpha was
        // animated.
        img.TweenAlpha(0, 0.5f);
        host.RunSeconds(1.05f);
        Assert.Equal(new Vector2(100, -50), rt.AnchoredPosition);
        Assert.Equal(new Color(1, 0, 0, 0), img.Color);
    }
}

/*
 * Animates one magnet of a burst, from a random upward hop to the fade whose end calls Finish.
 */
using System.Numerics;
using Platform;

namespace Game.Rewards;

/// <summary>A flying magnet icon: jumps, rises off the screen while fading, and destroys itself.</summary>
public class Magnet : FlyingIcon
{
    public void JumpAndFadeOut(float timeJump, float timeFadeOut)
    {
        int a = Platform.Random.Range(-50, 51);
        int b = Platform.Random.Range(150, 251);
        var start = rect.AnchoredPosition;
        Tween.Kill(rect);
        rect.TweenAnchoredPosition(new Vector2(start.X + a, start.Y + b), timeJump).SetEase(Ease.OutBack).OnComplete(() =>
        {
            // With a 1.5 fade, rise and delayed fade both end at 1.75. Targeting rect lets Finish
            // stop the rise.
            Transform.TweenLocalPositionY(rect.AnchoredPosition.Y + 1000f, timeFadeOut + 0.25f)
                .SetEase(Ease.InOutSine).SetTarget(rect);
            image.TweenAlpha(0f, timeFadeOut).SetDelay(0.25f).OnKill(Finish);
        });
    }
}

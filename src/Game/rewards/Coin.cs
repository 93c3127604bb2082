using System.Numerics;
using Platform;

namespace Game.Rewards;

/// <summary>A flying coin icon: jumps, follows its path into the coins bar, fades and destroys itself.</summary>
public class Coin : FlyingIcon
{
    /// <summary>
    /// Jumps from where it is by a random offset (down when <paramref name="isDownJump"/>), then, unless
    /// <paramref name="withOutMove"/>, moves along <paramref name="pathMove"/> (world positions) and fades out near its end.
    /// </summary>
    public void JumpAndMove(Vector3[] pathMove, bool isDownJump, float timeJump, float timeMove, bool withOutMove)
    {
        int a = Platform.Random.Range(-150, 151);
        int b = Platform.Random.Range(150, 251);
        var start = rect.AnchoredPosition;
        var jump = new Vector2(start.X + a, isDownJump ? start.Y - b : start.Y + b);
        Tween.Kill(rect);
        rect.TweenAnchoredPosition(jump, timeJump).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (!withOutMove && pathMove.Length > 0)
                Tween.ToPath(() => Transform.Position, p => Transform.Position = p, pathMove, timeMove, 10)
                    .SetDelay(0.15f).SetEase(Ease.InOutSine).SetTarget(rect);
            image.TweenAlpha(0f, withOutMove ? 0.2f : timeMove * 0.2f)
                .SetDelay(withOutMove ? 0f : timeMove * 0.9f)
                .OnKill(Finish);
        });
    }
}

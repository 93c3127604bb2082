using System.Collections;
using System.Numerics;
using Platform;

namespace Game.Rewards;

/// <summary>
/// Plays the coin bursts: <see cref="count"/> coin icons, one a frame, jump out of a point and fly into the coins bar.
/// Lives on the rewards canvas above the dialogs; the icons are its children.
/// </summary>
public class CoinsSpawner : Component
{
    [ThreadStatic] private static CoinsSpawner? _current;

    /// <summary>The spawner of this engine, if one lives.</summary>
    public static CoinsSpawner? Current =>
        _current != null && !_current.IsDestroyed && _current.GameObject.Engine == Engine.Current ? _current : null;

    /// <summary>Makes one coin icon under the given parent.</summary>
    public Func<Transform, Coin>? coinTemplate;
    /// <summary>The coins bar the coins fly into (the shown scene's bar registers itself here).</summary>
    public RectTransform? coinsBar;
    public int count = 15;
    /// <summary>Plays the add-coins sound, when one is wired in.</summary>
    public Action? playAddCoinsSound;

    protected override void Awake() => _current = this;

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    /// <summary>A burst from <paramref name="spawnWorldPos"/> (this spawner's own position when zero) into the bar.</summary>
    public void SpawnInBar(Vector2 spawnWorldPos) => StartCoroutine(SpawnInBar_Co(spawnWorldPos));

    private IEnumerator SpawnInBar_Co(Vector2 spawnWorldPos)
    {
        var start = spawnWorldPos.LengthSquared() < 1e-10f ? Flat(Transform.Position) : spawnWorldPos;
        playAddCoinsSound?.Invoke();
        for (int i = 0; i < count; i++)
        {
            if (coinTemplate is null) yield break;
            var coin = coinTemplate(Transform);
            coin.Transform.Position = new Vector3(start.X, start.Y, 0f);
            coin.Transform.Rotation = Quaternion.Identity;
            coin.JumpAndMove(GetInBarPath(start), isDownJump: false, timeJump: 0.35f, timeMove: 1.0f, withOutMove: false);
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>Three points from <paramref name="start"/> into the bar, scattered by up to ±10 %.</summary>
    public Vector3[] GetInBarPath(Vector2 start)
    {
        var bar = BarWorldPosition();
        var d = bar - start;
        float k = 1f + Platform.Random.Range(-0.1f, 0.1f);
        var p1 = start + new Vector2(0.15f * d.X, 0.5f * d.Y);
        var p2 = p1 + new Vector2(0.5f * d.X, 0.15f * d.Y);
        return new[] { new Vector3(k * p1, 0f), new Vector3(k * p2, 0f), new Vector3(bar, 0f) };
    }

    /// <summary>
    /// The bar's centre in this spawner's world: the bar may sit on a camera canvas, so it goes through the screen.
    /// Without a bar the coins fly to the spawner itself.
    /// </summary>
    public Vector2 BarWorldPosition()
    {
        // a bar built before this spawner existed has not registered itself: take the one on screen
        if (coinsBar == null || coinsBar.IsDestroyed || !coinsBar.GameObject.ActiveInHierarchy)
            coinsBar = FindObjectOfType<CoinsBar>() is { } shown ? (RectTransform)shown.Transform : null;
        if (coinsBar == null) return Flat(Transform.Position);
        var screen = ScreenPoint(coinsBar);
        var own = Canvas.FindRootCanvas((RectTransform)Transform);
        if (own is null || own.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay) return screen;
        return RectTransformUtility.ScreenPointToWorldPointInRectangle((RectTransform)Transform, screen, own.WorldCamera, out var world)
            ? Flat(world) : screen;
    }

    /// <summary>The screen point of a rect's centre, whichever canvas it is on.</summary>
    public static Vector2 ScreenPoint(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = Canvas.FindRootCanvas(rect);
        var camera = canvas is null || canvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        return RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) / 2f);
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

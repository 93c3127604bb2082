using System.Collections;
using System.Numerics;
using Platform;

namespace Game.Rewards;

/// <summary>Plays the magnet bursts: up to ten magnet icons, one a frame, rising from a point and fading.</summary>
public class MagnetsSpawner : Component
{
    public const int MaxMagnets = 10;

    [ThreadStatic] private static MagnetsSpawner? _current;

    public static MagnetsSpawner? Current =>
        _current != null && !_current.IsDestroyed && _current.GameObject.Engine == Engine.Current ? _current : null;

    /// <summary>Makes one magnet icon under the given parent.</summary>
    public Func<Transform, Magnet>? magnetTemplate;

    protected override void Awake() => _current = this;

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    /// <summary>A burst of <paramref name="count"/> magnets (at most ten) from <paramref name="spawnWorldPos"/> (this spawner when zero).</summary>
    public void Spawn(int count, Vector2 spawnWorldPos) => StartCoroutine(Spawn_Co(count, spawnWorldPos));

    private IEnumerator Spawn_Co(int count, Vector2 spawnWorldPos)
    {
        var start = spawnWorldPos.LengthSquared() < 1e-10f ? CoinsSpawner.Flat(Transform.Position) : spawnWorldPos;
        count = Math.Min(count, MaxMagnets);
        for (int i = 0; i < count; i++)
        {
            if (magnetTemplate is null) yield break;
            var magnet = magnetTemplate(Transform);
            magnet.Transform.Position = new Vector3(start.X, start.Y, 0f);
            magnet.JumpAndFadeOut(timeJump: 0.5f, timeFadeOut: 1.5f);
            yield return new WaitForEndOfFrame();
        }
    }
}

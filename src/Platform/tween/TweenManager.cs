namespace Platform;

/// <summary>Runs the engine's tweens once per frame, after sequences and before LateUpdate.</summary>
public sealed class TweenManager
{
    private readonly Engine _engine;

    internal TweenManager(Engine engine) => _engine = engine;

    /// <summary>Number of live tweens.</summary>
    public int Count => 0;

    internal void Update(float deltaTime, float unscaledDeltaTime) { _ = _engine; }
}

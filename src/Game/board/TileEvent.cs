namespace Game.Puzzle;

/// <summary>An event that carries one group: every listener added to it is called with the group when it is raised.</summary>
public sealed class TileEvent
{
    private readonly List<Action<TilesGroup>> _listeners = new();

    public void AddListener(Action<TilesGroup> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<TilesGroup> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(TilesGroup group)
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i](group);
    }
}

namespace Platform;

/// <summary>
/// A list of listeners called in the order they were added. Listeners added or removed while the event runs
/// take effect from the next invocation; an exception in one listener is logged and the others still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Debug.LogError($"Exception in a UI event listener: {e}"); }
        }
    }
}

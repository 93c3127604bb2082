using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Actions posted from any thread (file reads, web requests) and run on the main loop at the start of the next
/// frame, so completion callbacks never run concurrently with game code.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>
    /// Runs the actions posted so far, on the calling thread, which must be the main loop's. The engine calls it at
    /// the start of every frame; a tool waiting on loads outside the frame loop may call it between frames.
    /// </summary>
    public void Drain()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Debug.LogError($"Exception in a main-loop callback: {e}"); }
        }
    }
}

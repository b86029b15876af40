using System.Collections.Concurrent;

namespace Tarung.Engine;

/// <summary>Callbacks from other threads (web, network, ads) wait here and run on the main loop.</summary>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain(Engine engine)
    {
        // Only what was queued before the drain started, so a callback that posts again waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { engine.Log.Error($"Main-loop callback failed: {ex}"); }
        }
    }
}

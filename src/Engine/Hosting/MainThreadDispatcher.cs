namespace Engine.Hosting;

/// <summary>Actions queued from any thread, run on the main thread once per frame in arrival order.</summary>
public sealed class MainThreadDispatcher
{
    private readonly object _gate = new();
    private Queue<Action> _queue = new();
    private Queue<Action> _spare = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _queue.Enqueue(action);
    }

    public int Pending { get { lock (_gate) return _queue.Count; } }

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    public void Drain()
    {
        Queue<Action> batch;
        lock (_gate)
        {
            if (_queue.Count == 0) return;
            batch = _queue;
            _queue = _spare;
        }
        while (batch.Count > 0)
        {
            var a = batch.Dequeue();
            try { a(); }
            catch (Exception e) { Log.Error($"dispatched action: {e}"); }
        }
        lock (_gate) _spare = batch;
    }
}

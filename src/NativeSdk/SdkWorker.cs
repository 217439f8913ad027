using System.Collections.Concurrent;
using Engine;

namespace NativeSdk;

/// <summary>
/// The SDK's own thread: every answer to the game's proxies is raised here, one after another in
/// the order it was posted, never on the game's main thread. Each answer runs in the execution
/// context of the code that posted it, as thread-pool work does, so what it logs reaches the same
/// places (a test's own log capture, say) as the call that caused it.
/// </summary>
internal sealed class SdkWorker : IDisposable
{
    private readonly BlockingCollection<(Action Action, ExecutionContext? Context)> _queue = new();
    private static readonly ContextCallback RunAction = state => ((Action)state!)();
    private readonly Thread _thread;

    public SdkWorker()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "NativeSdk" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public void Post(Action action)
    {
        try
        {
            _queue.Add((action, ExecutionContext.Capture()));
        }
        catch (InvalidOperationException)
        {
            Log.Warn("NativeSdk: the SDK has stopped; an answer is dropped");
        }
    }

    private void Run()
    {
        foreach (var (action, context) in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (context != null) ExecutionContext.Run(context, RunAction, action);
                else action();
            }
            catch (Exception e)
            {
                Log.Error("NativeSdk: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}

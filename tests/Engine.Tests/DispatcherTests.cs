/*
 * Checks the queue that brings work from other threads onto the thread that runs the scene. Any
 * thread may call Enqueue, while the actions run inside Drain, on the thread that calls it. The
 * tests pin down order, what happens to work queued during a drain, how a throwing action is
 * handled, and that a frame of the scene empties the queue.
 */
using Engine.Hosting;

namespace Engine.Tests;

public class DispatcherTests
{
    [Fact]
    public void Actions_from_many_threads_run_on_the_draining_thread_once_each_in_arrival_order()
    {
        const int threads = 8, perThread = 2000;
        var d = new MainThreadDispatcher();
        // A plain list without a lock is enough, since the actions that add to it should all run
        // on the draining thread.
        var seen = new List<(int thread, int seq)>();
        int drainThread = Environment.CurrentManagedThreadId;
        bool wrongThread = false;
        // The gate holds the workers until all have started, so that they queue at the same time
        // and compete.
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
            {
                // The loop variable is shared by all closures, so an action run later would see a
                // later value. The copy fixes the number at queueing time.
                int seq = i;
                d.Enqueue(() =>
                {
                    if (Environment.CurrentManagedThreadId != drainThread) wrongThread = true;
                    seen.Add((t, seq));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();

        // Drain like frames do while the workers are still queueing.
        while (workers.Any(w => w.IsAlive) || d.Pending > 0) d.Drain();
        workers.ForEach(w => w.Join());
        d.Drain();

        Assert.False(wrongThread);
        // 8 threads times 2000 actions make 16000: fewer means lost actions, more means some ran
        // twice. Order is compared per thread below, as the mix between threads is not fixed.
        Assert.Equal(threads * perThread, seen.Count);
        foreach (var g in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, perThread), g.Select(s => s.seq));
    }

    [Fact]
    public void What_is_queued_while_draining_waits_for_the_next_drain()
    {
        var d = new MainThreadDispatcher();
        var log = new List<string>();
        // "c" is queued while the first drain is running. It must stay pending, or an action that
        // queues itself again could keep a drain from ending.
        d.Enqueue(() => { log.Add("a"); d.Enqueue(() => log.Add("c")); });
        d.Enqueue(() => log.Add("b"));

        d.Drain();
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.Equal(1, d.Pending);
        d.Drain();
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_still_run()
    {
        using var logs = new LogCapture();
        var d = new MainThreadDispatcher();
        var log = new List<int>();
        d.Enqueue(() => log.Add(1));
        d.Enqueue(() => throw new InvalidOperationException("boom-dispatch"));
        d.Enqueue(() => log.Add(3));
        d.Drain();
        Assert.Equal(new[] { 1, 3 }, log);
        Assert.True(logs.Has("boom-dispatch"));
        // Null is refused at the call to Enqueue, where the caller can still be seen, and not
        // later in a drain.
        Assert.Throws<ArgumentNullException>(() => d.Enqueue(null!));
    }

    [Fact]
    public void The_scene_drains_once_per_frame_on_its_own_thread()
    {
        var host = Kit.Host();
        var ran = new List<long>();
        // The thread is joined before the frame, so all three actions are waiting by then.
        // FrameCount is read when they run, and the 1 shows that the frame is counted before the
        // queue is drained.
        var t = new Thread(() => { for (int i = 0; i < 3; i++) host.Tree.Dispatcher.Enqueue(() => ran.Add(host.Tree.FrameCount)); });
        t.Start();
        t.Join();
        host.Frame();
        Assert.Equal(new long[] { 1, 1, 1 }, ran);
        Assert.Equal(0, host.Tree.Dispatcher.Pending);
    }
}

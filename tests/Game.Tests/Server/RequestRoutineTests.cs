/*
 * Follows a request routine from its creation to its call-back: when it sends, on which thread it
 * answers, and what stops it. Routines are started on a component and move on as the host runs
 * frames, so the tests alternate between starting, running frames and looking at results. Hold
 * keeps the fake server's answer back until a task completes, which lets a test choose what
 * happens while a request is in flight. The remaining tests cover logged call stacks, call-backs
 * that throw, a missing key and the shared client object.
 */
using System.Text.Json.Nodes;
using Engine.Net;
using Engine.Scene;
using Script.Common;

namespace Game.Tests.ServerClient;

/// <summary>The routine's life: call-backs on the main thread, one per request, none once its component is gone.</summary>
public class RequestRoutineTests : ApiKit
{
    /// <summary>
    /// Builds a success answer like the server's, with the balance encrypted inside the data
    /// member, so the client's decrypting step takes part.
    /// </summary>
    private static string Balance(string total) =>
        "{\"code\":0,\"data\":\"" + Encrypt("{\"TotalRedPacket\":\"" + total + "\"}") + "\"}";

    [Fact]
    public void The_call_back_runs_once_on_the_main_thread()
    {
        AnswerAlways(200, Balance("1.00"));
        var threads = new List<int>();
        var routine = Probe.StartRoutine(Api.RedPacket(0, "0", _ => threads.Add(Environment.CurrentManagedThreadId)));
        RunUntil(() => routine.IsDone);
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void Nothing_is_sent_before_the_routine_is_started()
    {
        AnswerAlways(200, Balance("1.00"));
        // Calling the operation only creates the iterator, whose body does not run until a routine
        // steps it. Frames therefore pass here without a request.
        var routine = Api.RedPacket(0, "0", _ => { });
        Host.Frames(3);
        Assert.Empty(Requests);
        Probe.StartRoutine(routine);
        RunUntil(() => Requests.Count == 1);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void A_routine_whose_component_goes_away_before_the_answer_makes_no_call_back(string how)
    {
        // The answer waits on this gate, so the component is certain to go away while the request
        // is still open.
        var gate = new TaskCompletionSource();
        Hold = _ => gate.Task;
        AnswerAlways(200, Balance("2.00"));
        // The routine gets an owner of its own, so that destroying or deactivating it leaves the
        // shared probe alone.
        var owner = Host.Tree.Root.AddChild(new Node("Panel")).AddComponent<Probe>();
        var results = new List<Result>();
        var routine = owner.StartRoutine(Api.RedPacket(0, "0", results.Add));
        RunUntil(() => Requests.Count == 1);
        // The request is taken from the routine now, because the test must follow it to its end
        // after the routine has been stopped.
        var request = Assert.IsType<HttpRequest>(routine.Waiting);

        if (how == "destroy") owner.Node.Destroy();
        else owner.Node.SetActive(false);
        Host.Frames(2);
        gate.SetResult();
        // The answer is in before the frames run, so a routine that wrongly resumed would call back.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), "the answer never came");
        // A failed request could also explain a missing call-back, so success is required before
        // silence counts as proof.
        Assert.True(request.IsSuccess, request.Error);
        Host.Frames(5);

        Assert.True(routine.IsDone);
        Assert.Empty(results);
    }

    [Fact]
    public void Two_requests_in_flight_each_get_their_own_answer_in_the_order_they_complete()
    {
        // Only the request with reason 0 is held. It starts first but finishes last, and the two
        // different balances show that each call-back got its own answer.
        var first = new TaskCompletionSource();
        Hold = seen => Fields(seen)["appParam"]!["rt"]!.GetValue<int>() == 0 ? first.Task : Task.CompletedTask;
        Answer = seen => (200, Balance(Fields(seen)["appParam"]!["rt"]!.GetValue<int>() == 0 ? "0.00" : "9.99"));

        var order = new List<string>();
        var a = Probe.StartRoutine(Api.RedPacket(0, "0", r => order.Add("read " + Total(r))));
        var b = Probe.StartRoutine(Api.RedPacket(1, "0", r => order.Add("credit " + Total(r))));
        RunUntil(() => b.IsDone);
        first.SetResult();
        RunUntil(() => a.IsDone);

        Assert.Equal(["credit 9.99", "read 0.00"], order);
    }

    /// <summary>
    /// Inlining could remove this method's frame from the stack, and the test looks for its name in
    /// the logged trace.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private Engine.Timing.Routine AskFromTheShop() => Probe.StartRoutine(Api.RedPacket(0, "0", _ => { }));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private Engine.Timing.Routine AskFromTheBoard() => Probe.StartRoutine(Api.RedPacket(1, "0", _ => { }));

    [Fact]
    public void Each_red_envelope_request_logs_the_call_stack_of_its_own_caller()
    {
        AnswerAlways(200, Balance("1.00"));
        // The shop asks first and third, the board second, which gives the counts 2 and 1 below.
        // Both shop calls stand on one source line, because the traces are compared as whole texts
        // and may contain line numbers.
        var asked = new[] { AskFromTheShop(), AskFromTheBoard(), AskFromTheShop() };
        RunUntil(() => asked.All(r => r.IsDone));

        // Each request: its frames' method names, one line each, then the whole trace as one text.
        var traces = LogLines.Where(l => l.StartsWith("   at ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, traces.Count);
        Assert.Contains(nameof(AskFromTheShop), traces[0]);
        Assert.Contains(nameof(AskFromTheBoard), traces[1]);
        // Guards against a trace that is kept from the first request and logged again for later
        // ones.
        Assert.DoesNotContain(nameof(AskFromTheShop), traces[1]);
        Assert.Equal(traces[0], traces[2]);
        Assert.Equal(2, LogLines.Count(l => l == nameof(AskFromTheShop)));
        Assert.Equal(1, LogLines.Count(l => l == nameof(AskFromTheBoard)));
    }

    private static string Total(Result r) => JsonNode.Parse((string)r.Data!)!["TotalRedPacket"]!.GetValue<string>();

    [Fact]
    public void A_call_back_that_throws_does_not_break_the_next_request()
    {
        AnswerAlways(200, Balance("1.00"));
        // The routine must still end after the exception, or the wait on the next line would run
        // out. The second request then uses the same probe and client.
        var broken = Probe.StartRoutine(Api.RedPacket(0, "0", _ => throw new InvalidOperationException("panel bug")));
        RunUntil(() => broken.IsDone);
        Assert.Equal("data:{\"TotalRedPacket\":\"1.00\"}", Outcome(Call(a => Api.RedPacket(0, "0", a))));
    }

    [Fact]
    public void A_missing_key_setting_stops_the_request_before_sending_and_logs_why()
    {
        // Without a key the body cannot be encrypted, so the request has to stop before anything
        // is sent. The log line is the only sign, as no call-back runs.
        Platform.Settings = Platform.Settings with { AesKey = "" };
        AnswerAlways(200, Balance("1.00"));
        Assert.Empty(Call(a => Api.RedPacket(0, "0", a)));
        Assert.Empty(Requests);
        Assert.Contains(LogLines, l => l.StartsWith("RedPacket: request not sent", StringComparison.Ordinal));
    }

    [Fact]
    public void The_client_is_one_shared_object()
    {
        var all = new Api[8];
        // Asks from several threads at once. Each index writes its own slot of the array, so no
        // lock is needed.
        Parallel.For(0, all.Length, i => all[i] = Api.GetInstance());
        Assert.All(all, a => Assert.Same(all[0], a));
    }
}

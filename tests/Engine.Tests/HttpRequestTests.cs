using Tests.Shared;
using System.Collections;
using System.Net;
using System.Text;
using Engine.Net;

namespace Engine.Tests;

public class HttpRequestTests
{
    /// <summary>
    /// Stands in for the network below HttpClient. The function may throw instead of answering,
    /// which reaches the request as a failed connection would.
    /// </summary>
    private sealed class FakeServer(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public HttpRequestMessage? Last;
        public string? LastBody;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Keeps the answer from being ready at once, so callers really have to wait for it.
            await Task.Delay(10, ct);
            Last = request;
            // The body is read while the send is still in progress, so the test need not care how
            // long the content stays usable afterwards.
            LastBody = request.Content == null ? null : await request.Content.ReadAsStringAsync(ct);
            return answer(request);
        }
    }

    private static HttpResponseMessage Answer(HttpStatusCode code, string body) =>
        new(code) { Content = new StringContent(body, Encoding.UTF8, "application/json") };

    [Fact]
    public void A_routine_waits_for_the_answer_and_reads_it_on_the_main_thread()
    {
        var server = new FakeServer(_ => Answer(HttpStatusCode.OK, "{\"code\":0,\"msg\":\"成功\"}"));
        var host = Kit.Host();
        var owner = host.Tree.Root.Add("Api").AddComponent<Probe>();
        host.Frame();
        int main = Environment.CurrentManagedThreadId;
        string? seen = null;
        int? thread = null;
        // Yielding the request parks the routine until the request is done. The lines after it
        // then run inside a host frame, which is why the thread they see must be the test's own.
        IEnumerator Body()
        {
            var req = new HttpRequest("POST", "http://127.0.0.1:9/api/redPacket")
            {
                Body = "{\"data\":\"ab12\"}",
                Header = ("token", "t-1"),
            }.Send(new HttpClient(server));
            yield return req;
            thread = Environment.CurrentManagedThreadId;
            // On failure the error text lands in seen, so the wait still ends and the comparison
            // below shows what went wrong.
            seen = req.IsSuccess ? req.ResponseText : req.Error;
        }
        owner.StartRoutine(Body());

        // The answer comes in real time, not scene time.
        Poll.Until(() => seen != null, TimeSpan.FromSeconds(10), () => host.Frame());
        Assert.Equal("{\"code\":0,\"msg\":\"成功\"}", seen);
        Assert.Equal(main, thread);
        Assert.Equal(HttpMethod.Post, server.Last!.Method);
        Assert.Equal("t-1", server.Last.Headers.GetValues("token").Single());
        Assert.Equal("{\"data\":\"ab12\"}", server.LastBody);
        Assert.Equal("application/json", server.Last.Content!.Headers.ContentType!.ToString()); // no charset
    }

    /// <summary>
    /// Waits in real time, up to ten seconds, with no frames running: IsDone has to become true
    /// without help from a scene.
    /// </summary>
    private static HttpRequest Finish(HttpRequest req)
    {
        Assert.True(Poll.Until(() => req.IsDone, TimeSpan.FromSeconds(10)));
        return req;
    }

    /// <summary>
    /// HttpClient keeps the content type on the content, not on the request. The GET with a type
    /// but no body therefore still needs a content object to carry it, while the last case must
    /// send no type.
    /// </summary>
    [Theory]
    [InlineData("POST", "{}", null, "application/json")]               // a body is JSON unless told otherwise
    [InlineData("POST", "{}", "text/plain", "text/plain")]
    [InlineData("GET", null, "application/json", "application/json")]  // asked for, it goes without a body too
    [InlineData("GET", null, null, null)]
    public void The_content_type_is_sent_exactly_as_set(string method, string? body, string? type, string? sent)
    {
        var server = new FakeServer(_ => Answer(HttpStatusCode.OK, "{}"));
        var req = Finish(new HttpRequest(method, "http://127.0.0.1:9/x") { Body = body, ContentType = type }.Send(new HttpClient(server)));
        Assert.True(req.IsSuccess, req.Error);
        // The null-conditional chain gives null both for absent content and for content without a
        // type, so either satisfies the last case.
        Assert.Equal(sent, server.Last!.Content?.Headers.ContentType?.ToString());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.invalid/x")]
    [InlineData("not a url")]
    public void Only_web_addresses_are_requested(string url)
    {
        var server = new FakeServer(_ => Answer(HttpStatusCode.OK, "no"));
        var req = Finish(new HttpRequest("GET", url).Send(new HttpClient(server)));
        Assert.Equal("unsupported address", req.Error);
        Assert.False(req.IsSuccess);
        // The handler was never reached, so the address was refused before sending. The first two
        // cases parse as addresses but have another scheme; the third is not an absolute address.
        Assert.Null(server.Last);
    }

    /// <summary>
    /// Covers both ways to notice 5000 bytes against a limit of 1000: from the announced length, or
    /// only by counting while the body is read.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_larger_than_the_limit_fails(bool announcesLength)
    {
        var big = new string('x', 5000);
        var server = new FakeServer(_ =>
        {
            var r = new HttpResponseMessage(HttpStatusCode.OK);
            // StreamContent cannot work out a length from a stream that does not seek, so the
            // answer carries no Content-Length.
            r.Content = announcesLength ? new StringContent(big) : new StreamContent(new UnseekableStream(Encoding.UTF8.GetBytes(big)));
            return r;
        });
        var req = Finish(new HttpRequest("GET", "http://127.0.0.1:9/x") { MaxResponseBytes = 1000 }.Send(new HttpClient(server)));
        Assert.Equal("answer too large", req.Error);
        Assert.False(req.IsSuccess);
        // No shortened text is handed out; a caller sees the whole answer or none.
        Assert.Null(req.ResponseText);
    }

    [Fact]
    public void A_failed_connection_and_an_error_status_are_told_apart()
    {
        var down = new FakeServer(_ => throw new HttpRequestException("connection refused"));
        var failed = Finish(new HttpRequest("GET", "http://127.0.0.1:9/x").Send(new HttpClient(down)));
        // Without an answer, Error carries the exception's message.
        Assert.Contains("connection refused", failed.Error);
        Assert.False(failed.IsSuccess);

        var sick = new FakeServer(_ => Answer(HttpStatusCode.InternalServerError, "oops"));
        var answered = Finish(new HttpRequest("GET", "http://127.0.0.1:9/x").Send(new HttpClient(sick)));
        // A 500 is still an answer: Error stays null and the body can be read, so callers must
        // check IsSuccess, not just Error, to know that a request worked.
        Assert.Null(answered.Error);
        Assert.Equal(500, answered.StatusCode);
        Assert.Equal("oops", answered.ResponseText);
        Assert.False(answered.IsSuccess);
    }

    /// <summary>A body without a known length, as a chunked answer has.</summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
        /// <summary>
        /// Throws so that code asking for the length fails visibly instead of learning it.
        /// </summary>
        public override long Length => throw new NotSupportedException();
    }
}

using Tests.Shared;
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Common;
using Engine.Assets;
using Engine.Bridge;
using Engine.Hosting;
using Engine.Net;
using Engine.Scene;
using Game.Tests.TestSupport;
using Script.Common;
using Script.Common.Entity;
using Script.Common.Sdk;
using Script.Common.Types;

namespace Game.Tests.ServerClient;

/// <summary>A component that only lends its node's lifetime to the routines started on it.</summary>
public sealed class Probe : Component
{
}

/// <summary>One request as the fake server saw it.</summary>
public sealed record SeenRequest(string Method, string Url, string? ContentType, string Body);

/// <summary>
/// The client on the headless host against a fake HTTP handler (or, with <see cref="UseServer"/>,
/// a real base URL), with a device bridge whose parameters the test chooses.
/// </summary>
public class ApiKit : GameFixture
{
    public const string Key = "0123456789abcdef";
    public const string BaseUrl = "http://game.test/";
    public const string WeChatHost = "http://wechat.test/";

    private readonly FakeHandler _handler = new();

    public ApiKit()
    {
        Platform.Settings = new GameSettings { ServerBaseUrl = BaseUrl, AesKey = Key, WeChatHost = WeChatHost };
        Bridge = new FakeBridge(new Dictionary<string, string?>
        {
            [SdkClient.GET_USER_ID] = "device-user-1",
            [SdkClient.GET_VERSION_NAME] = "1.0.0",
            [SdkClient.GET_VERSION_CODE] = "100",
            [SdkClient.GET_CHANNEL_ID] = "test-channel",
            [SdkClient.GET_ANDROID_ID] = "aid-1",
            [SdkClient.GET_OAID] = "oaid-1",
            [SdkClient.GET_IMEI] = null,
            [SdkClient.GET_DEVICE_TOKEN] = "dt-1",
            [SdkClient.GET_APP_PACKAGE_NAME] = "com.dk.plumo",
            [SdkClient.GET_PARAMS_AB] = "ab-text",
            [SdkClient.GET_PARAMS_MOBILEINFO] = "{\"brand\":\"x\"}",
            [SdkClient.GET_PARAMS_FLAG] = "285",
        });
        Game.Bridge = Bridge;
        Game.Http = new HttpClient(_handler);
        Host = new HeadlessHost(new AssetStore(AssetStore.Locate()));
        Node = Host.Tree.Root.AddChild(new Node("Probe"));
        Probe = Node.AddComponent<Probe>();
        Host.Frame();
    }

    public HeadlessHost Host { get; }
    public Node Node { get; }
    public Probe Probe { get; }
    public FakeBridge Bridge { get; }

    public IReadOnlyList<SeenRequest> Requests => _handler.Seen;

    /// <summary>What the fake server answers: a status and a body, or null for a failed connection.</summary>
    public Func<SeenRequest, (int Status, string Body)?> Answer
    {
        set => _handler.Answer = value;
    }

    /// <summary>Held answers wait for this gate (when set) before they are sent.</summary>
    public Func<SeenRequest, Task>? Hold
    {
        set => _handler.Hold = value;
    }

    public void AnswerAlways(int status, string body) => Answer = _ => (status, body);

    /// <summary>Talks to a real server instead of the fake handler.</summary>
    public void UseServer(string baseUrl, string weChatHost)
    {
        Game.Http = null;
        Platform.Settings = Platform.Settings with { ServerBaseUrl = baseUrl, WeChatHost = weChatHost };
    }

    public static Api Api => Api.GetInstance();

    /// <summary>Starts the operation on the probe and runs frames until its routine has ended; returns its call-backs.</summary>
    public List<Result> Call(Func<Action<Result>, IEnumerator> operation, double seconds = 10)
    {
        var results = new List<Result>();
        var routine = Probe.StartRoutine(operation(results.Add));
        RunUntil(() => routine.IsDone, seconds);
        return results;
    }

    /// <summary>The one call-back the operation made; fails when it made none or more.</summary>
    public Result CallOne(Func<Action<Result>, IEnumerator> operation) => Assert.Single(Call(operation));

    /// <summary>Runs frames in real time until the condition holds (requests complete on other threads).</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10)
    {
        if (!Poll.Until(condition, TimeSpan.FromSeconds(seconds), () => Host.Frame(), intervalMs: 1)) throw new TimeoutException("the routine did not end");
    }

    public static string Encrypt(string plain) => AESUtils.Encrypt(plain, Key);

    /// <summary>The field object a request carried: its plain body, or the decrypted "param" of an encrypted one.</summary>
    public static JsonObject Fields(SeenRequest request)
    {
        var outer = JsonNode.Parse(request.Body)!.AsObject();
        if (!outer.ContainsKey("param")) return outer;
        Assert.Single(outer);
        return JsonNode.Parse(AESUtils.Decrypt(outer["param"]!.GetValue<string>(), Key))!.AsObject();
    }

    /// <summary>A result as a short text: "none", "error:" + message, or "data:" + the value.</summary>
    public static string Outcome(IReadOnlyList<Result> results)
    {
        if (results.Count == 0) return "none";
        var r = Assert.Single(results);
        if (r.Exception != null) return "error:" + r.Exception.Msg;
        return "data:" + r.Data switch
        {
            null => "null",
            string s => Compact(s),
            JsonNode n => n.ToJsonString(CompactJson),
            UserInfo u => $"user {u.userId}/{u.nickname}/{u.avatar}",
            Signin s => $"signin {s.Logins} [{string.Join(",", s.List.Select(i => $"{i.ID}:{i.Title}:{i.TotalDays}:{i.State}:{i.AwardTitle}"))}]",
            var other => other.GetType().Name,
        };
    }

    private static readonly JsonSerializerOptions CompactJson = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>JSON texts in compact form (whitespace carries no meaning); other texts as they are.</summary>
    private static string Compact(string text)
    {
        if (text.Length == 0 || (text[0] != '{' && text[0] != '[')) return text;
        try
        {
            return JsonNode.Parse(text)!.ToJsonString(CompactJson);
        }
        catch (JsonException)
        {
            return text;
        }
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    private sealed class FakeHandler : HttpMessageHandler
    {
        private readonly List<SeenRequest> _seen = new();

        public Func<SeenRequest, (int Status, string Body)?> Answer { get; set; } = _ => (200, "{}");
        public Func<SeenRequest, Task>? Hold { get; set; }

        public IReadOnlyList<SeenRequest> Seen
        {
            get { lock (_seen) return _seen.ToArray(); }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            var seen = new SeenRequest(request.Method.Method, request.RequestUri!.AbsoluteUri,
                request.Content?.Headers.ContentType?.ToString(), body);
            lock (_seen) _seen.Add(seen);
            if (Hold is { } hold) await hold(seen);
            var answer = Answer(seen) ?? throw new HttpRequestException("connection refused");
            return new HttpResponseMessage((HttpStatusCode)answer.Status)
            {
                Content = new StringContent(answer.Body, Encoding.UTF8, "application/json"),
            };
        }
    }
}

/// <summary>A device whose SDK answers parameters from a table and records every call.</summary>
public sealed class FakeBridge : INativeBridge, INativeClass, INativeObject
{
    private readonly Dictionary<string, string?> _params;
    private readonly List<string> _calls = new();

    public FakeBridge(Dictionary<string, string?> parameters) { _params = parameters; }

    /// <summary>False: the SDK class cannot be found, as on a device without it.</summary>
    public bool HasSdkClass { get; set; } = true;

    /// <summary>Set: every instance call fails with it.</summary>
    public Exception? Failure { get; set; }

    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public int Binds { get; private set; }

    public INativeClass? FindClass(string className) =>
        HasSdkClass && className == "com.my.sdk.adapter.vexa.SdkFrameworkImpl" ? this : null;

    public string Name => "com.my.sdk.adapter.vexa.SdkFrameworkImpl";

    public string? CallStatic(string method, params string?[] args) => throw new NativeBridgeException("no " + method);

    public INativeObject? CallStaticObject(string method, params string?[] args)
    {
        if (method != "getInstance") throw new NativeBridgeException("no " + method);
        Binds++;
        return this;
    }

    public string? Call(string method, string?[] args, INativeProxy? proxy = null)
    {
        lock (_calls) _calls.Add(method + "(" + string.Join(",", args) + ")");
        if (Failure != null) throw Failure;
        return method == "getParamsSync" ? _params.GetValueOrDefault(args[0]!) : null;
    }
}

namespace Script.Game.Dialog;

/// <summary>
/// Every request that credits the player a red envelope — a video's (reason 2), a new fruit level's
/// (reason 1), a first level's guide reward — kept in the save from before it is sent until the server
/// has answered it, and sent again at the next start and every half minute while it waits. The server's
/// once-only keys (the ad id, the guide index) make a repeat pay nothing twice; a level's envelope has no
/// key and is bounded by the server's cap on them. The routines run here, on the scene's root, so a panel
/// hidden meanwhile cannot cut an answer off.
/// </summary>
public sealed class RedEnvelopeClaims : Component
{
    public const float RetrySeconds = 30;

    /// <summary>What the server credits for a guide level that pays (it answers only whether it does).</summary>
    public const string GuideAmount = "5";

    public DialogReward2 scriptDialogReward2 = null!;
    public Home scriptHome = null!;

    // Claims being sent now, by id: a retry never overlaps the request already under way.
    private readonly HashSet<long> _sending = new();
    // What the panel that made a claim does with its grant; a claim sent again after a restart has none.
    private readonly Dictionary<long, Waiting> _waiting = new();
    private bool _resumed;

    /// <summary>One stored claim: a red envelope's reason and ad id, or a guide reward's index.</summary>
    public readonly record struct Claim(long Id, int Rt, string AdId)
    {
        /// <summary>The guide reward's index (1 to 3) for a guide claim; 0 for a red envelope.</summary>
        public int GuideIndex { get; init; }

        public bool IsGuide => GuideIndex > 0;

        /// <summary>The sign-in reward's item id for a sign-in claim; 0 otherwise.</summary>
        public int SigninItem { get; init; }

        public bool IsSignin => SigninItem > 0;
    }

    /// <summary>What the panel does when its claim's answer comes: granted with the amount, told no, or neither.</summary>
    private sealed record Waiting(Action<string>? Granted, Action? NotGranted, Action? Declined);

    /// <summary>The claims still waiting for the server, oldest first.</summary>
    public IReadOnlyList<Claim> Pending => Read();

    /// <summary>
    /// Stores a new claim. Call it inside the player's action that earned it, so the reward and the claim
    /// are saved together.
    /// </summary>
    public Claim Add(int rt, string adId) => Store(id => new Claim(id, rt, adId));

    /// <summary>Stores a new claim of the guide reward of <paramref name="index"/> (1 to 3), as <see cref="Add"/> does.</summary>
    public Claim AddGuide(int index)
    {
        if (index is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(index), index, "a guide index is 1 to 3");
        return Store(id => new Claim(id, 0, "0") { GuideIndex = index });
    }

    /// <summary>Stores a new claim of the sign-in reward <paramref name="item"/>, as <see cref="Add"/> does.</summary>
    public Claim AddSignin(int item)
    {
        if (item <= 0) throw new ArgumentOutOfRangeException(nameof(item), item, "a sign-in item id is positive");
        return Store(id => new Claim(id, 0, "0") { SigninItem = item });
    }

    private static Claim Store(Func<long, Claim> make)
    {
        var claims = Read();
        long id = claims.Count == 0 ? 1 : claims.Max(c => c.Id) + 1;
        var claim = make(id);
        claims.Add(claim);
        Write(claims);
        return claim;
    }

    /// <summary>
    /// Sends a stored claim. <paramref name="granted"/> gets the amount the server credited (the balance is
    /// already stored); <paramref name="notGranted"/> runs when this request ends without a grant, whether
    /// the server refused it or did not answer (then the claim waits for the next try).
    /// <paramref name="declined"/>, when given, runs instead when the server answered that nothing is due
    /// (a guide level that pays nothing).
    /// </summary>
    public void Send(Claim claim, Action<string>? granted, Action? notGranted = null, Action? declined = null) =>
        Send(claim, granted, notGranted, declined, afterFrame: false);

    /// <summary>
    /// As <see cref="Send(Claim, Action{string}?, Action?, Action?)"/>, but the request leaves a frame later,
    /// once the player's action that stored the claim (which may enclose the caller's) has been saved.
    /// </summary>
    public void SendWhenSaved(Claim claim, Action<string>? granted, Action? notGranted = null, Action? declined = null) =>
        Send(claim, granted, notGranted, declined, afterFrame: true);

    private void Send(Claim claim, Action<string>? granted, Action? notGranted, Action? declined, bool afterFrame)
    {
        _waiting[claim.Id] = new Waiting(granted, notGranted, declined);
        if (_sending.Add(claim.Id)) StartRoutine(Request(claim, afterFrame));
    }

    /// <summary>From the home screen on: what waits from an earlier run is sent now, and again every half minute.</summary>
    public void Resume()
    {
        if (_resumed) return;
        _resumed = true;
        Retry();
        InvokeRepeating("RetryRedEnvelopes", Retry, RetrySeconds, RetrySeconds);
    }

    private void Retry()
    {
        // The half-minute check costs nothing while nothing waits.
        if (CommonData.GetInstance().GetRedPacketClaims().Length == 0) return;
        foreach (var claim in Read())
            if (_sending.Add(claim.Id)) StartRoutine(Request(claim, afterFrame: false));
    }

    private IEnumerator Request(Claim claim, bool afterFrame)
    {
        Result? answer = null;
        bool refused = false;
        try
        {
            if (afterFrame)
            {
                yield return null;
                // The action that stored the claim failed to save and took it back: nothing is asked.
                if (!Read().Contains(claim))
                {
                    Log.Info("RedEnvelopeClaims: claim " + claim.Id.ToString(CultureInfo.InvariantCulture) + " was undone with its action, not sent");
                    _waiting.Remove(claim.Id);
                    yield break;
                }
            }
            var api = Api.GetInstance();
            yield return claim.IsGuide ? api.RewardGuide(r => answer = r, claim.GuideIndex, () => refused = true)
                : claim.IsSignin ? api.getSgSignLog(r => answer = r, claim.SigninItem.ToString(CultureInfo.InvariantCulture), () => refused = true)
                : api.RedPacket(claim.Rt, claim.AdId, r => answer = r, () => refused = true);
        }
        finally
        {
            _sending.Remove(claim.Id);
        }
        _waiting.Remove(claim.Id, out var waiting);
        bool heard = refused || answer is { Exception: null };
        if (!heard)
        {
            Log.Info((claim.IsGuide ? "RewardGuide" : claim.IsSignin ? "getSgSignLog" : "RedPacket") + ": claim " + claim.Id.ToString(CultureInfo.InvariantCulture) + " waits for the server");
            waiting?.NotGranted?.Invoke();
            yield break;
        }
        // The server has had its say: whatever it was, this request is not sent again.
        Remove(claim.Id);
        string current = "0";
        var outcome = refused || answer == null ? Outcome.None
            : claim.IsGuide ? GuideOutcome(answer)
            // A sign-in claim is answered with the sign-in record; the balance is read from the server.
            : claim.IsSignin ? answer.Exception == null ? Outcome.Granted : Outcome.None
            : RedPacketGrant.TryApply(answer, out current) ? Outcome.Granted : Outcome.None;
        if (outcome == Outcome.Granted && claim.IsGuide) current = GuideAmount;
        if (outcome == Outcome.Granted && !claim.IsSignin) CommonData.GetInstance().AddStatRedEnvelope(current);
        switch (outcome)
        {
            case Outcome.Granted when waiting?.Granted is { } show:
                show(current);
                break;
            case Outcome.Granted:
                Arrived(claim, current);
                break;
            case Outcome.Declined when waiting?.Declined is { } no:
                no();
                break;
            default:
                waiting?.NotGranted?.Invoke();
                break;
        }
    }

    private enum Outcome { None, Granted, Declined }

    /// <summary>The guide's answer: "HasReward" true pays, false pays nothing; anything else is no answer to act on.</summary>
    private static Outcome GuideOutcome(Result answer)
    {
        if (answer.Exception != null)
        {
            Log.Info("RewardGuide:" + answer.Exception);
            return Outcome.None;
        }
        if (answer.Data is JsonObject o && o.TryGetPropertyValue("HasReward", out var has) && has is JsonValue v && v.TryGetValue(out bool flag))
            return flag ? Outcome.Granted : Outcome.Declined;
        Log.Warn("RewardGuide: the answer has no \"HasReward\"");
        return Outcome.None;
    }

    /// <summary>
    /// A grant whose panel is gone (it waited across a restart, or its dialog was closed first): the player
    /// still sees it arrive, in the reward dialog when nothing else is open, or as a toast when
    /// <paramref name="toast"/> asks for no dialog (the player has just moved on from the panel).
    /// </summary>
    public void Arrived(Claim claim, string current, bool toast = false)
    {
        // A guide or sign-in answer carries no balance: it is read from the server.
        if (claim.IsGuide || claim.IsSignin) scriptHome.RefreshAmountNetwork();
        if (claim.IsSignin)
        {
            MainScene.ShowToast("签到奖励已到账");
            return;
        }
        if (!toast && CommonData.GetInstance().GetCurrentUI() == null)
        {
            scriptDialogReward2.ShowRedEnvelope(() => scriptHome.PlayRed(), current);
            return;
        }
        if (!claim.IsGuide) scriptHome.RefreshAmount();
        MainScene.ShowToast("红包已到账 " + DialogReward2.RedText(current));
    }

    private void Remove(long id)
    {
        var claims = Read();
        if (claims.RemoveAll(c => c.Id == id) > 0) Write(claims);
    }

    private static List<Claim> Read()
    {
        var text = CommonData.GetInstance().GetRedPacketClaims();
        var list = new List<Claim>();
        if (text.Length == 0) return list;
        JsonArray array;
        try
        {
            array = JsonNode.Parse(text) as JsonArray ?? throw new JsonException("not an array");
        }
        catch (JsonException e)
        {
            Log.Warn("RedEnvelopeClaims: the stored claims do not read, dropped: " + e.Message);
            return list;
        }
        // One damaged claim is dropped alone; the others still wait for their answers.
        foreach (var node in array)
        {
            if (TryRead(node, out var claim)) list.Add(claim);
            else Log.Warn("RedEnvelopeClaims: a stored claim is damaged, dropped: " + Inbound.Quote(node?.ToJsonString()));
        }
        return list;
    }

    /// <summary>A guide claim is {"id", "guide"}; a red envelope's is {"id", "rt", "ad"}, as claims have always been stored.</summary>
    private static bool TryRead(JsonNode? node, out Claim claim)
    {
        claim = default;
        if (node is not JsonObject o) return false;
        try
        {
            long id = o["id"]?.GetValue<long>() ?? 0;
            if (id <= 0) return false;
            if (o.ContainsKey("signin"))
            {
                int item = o["signin"]?.GetValue<int>() ?? 0;
                if (item <= 0) return false;
                claim = new Claim(id, 0, "0") { SigninItem = item };
                return true;
            }
            if (o.ContainsKey("guide"))
            {
                int index = o["guide"]?.GetValue<int>() ?? 0;
                if (index is < 1 or > 3) return false;
                claim = new Claim(id, 0, "0") { GuideIndex = index };
                return true;
            }
            int rt = o["rt"]?.GetValue<int>() ?? -1;
            var ad = o["ad"]?.GetValue<string>() ?? "";
            if (rt is not (1 or 2) || !long.TryParse(ad, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
            claim = new Claim(id, rt, ad);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    private static void Write(List<Claim> claims)
    {
        var array = new JsonArray();
        foreach (var c in claims)
            array.Add(c.IsGuide ? new JsonObject { ["id"] = c.Id, ["guide"] = c.GuideIndex }
                : c.IsSignin ? new JsonObject { ["id"] = c.Id, ["signin"] = c.SigninItem }
                : new JsonObject { ["id"] = c.Id, ["rt"] = c.Rt, ["ad"] = c.AdId });
        CommonData.GetInstance().SetRedPacketClaims(claims.Count == 0 ? "" : array.ToJsonString());
    }
}

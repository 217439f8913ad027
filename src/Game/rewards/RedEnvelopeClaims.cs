using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Common;
using Engine;
using Engine.Scene;
using Script.Common;
using Script.Common.Utils;
using Script.Game.UI;

namespace Script.Game.Dialog;

/// <summary>
/// Every request that credits the player a red envelope, kept in the save from before it is sent until
/// the server has answered it, and sent again at the next start and every half minute while it waits.
/// The server's once-only keys (the ad id) make a repeat pay nothing twice. The routines run here, on
/// the scene's root, so a panel hidden meanwhile cannot cut an answer off.
/// </summary>
public sealed class RedEnvelopeClaims : Component
{
    public const float RetrySeconds = 30;

    public DialogReward2 scriptDialogReward2 = null!;
    public Home scriptHome = null!;

    // Claims being sent now, by id: a retry never overlaps the request already under way.
    private readonly HashSet<long> _sending = new();
    // What the panel that made a claim does with its grant; a claim sent again after a restart has none.
    private readonly Dictionary<long, Waiting> _waiting = new();
    private bool _resumed;

    /// <summary>One stored claim: the request's reason and ad id.</summary>
    public readonly record struct Claim(long Id, int Rt, string AdId);

    /// <summary>What the panel does when its claim's answer comes: granted with the amount, or not (refused or no answer).</summary>
    private sealed record Waiting(Action<string>? Granted, Action? NotGranted);

    /// <summary>The claims still waiting for the server, oldest first.</summary>
    public IReadOnlyList<Claim> Pending => Read();

    /// <summary>
    /// Stores a new claim. Call it inside the player's action that earned it, so the reward and the claim
    /// are saved together.
    /// </summary>
    public Claim Add(int rt, string adId)
    {
        var claims = Read();
        long id = claims.Count == 0 ? 1 : claims.Max(c => c.Id) + 1;
        var claim = new Claim(id, rt, adId);
        claims.Add(claim);
        Write(claims);
        return claim;
    }

    /// <summary>
    /// Sends a stored claim. <paramref name="granted"/> gets the amount the server credited (the balance is
    /// already stored); <paramref name="notGranted"/> runs when this request ends without a grant, whether
    /// the server refused it or did not answer (then the claim waits for the next try).
    /// </summary>
    public void Send(Claim claim, Action<string>? granted, Action? notGranted = null)
    {
        _waiting[claim.Id] = new Waiting(granted, notGranted);
        if (_sending.Add(claim.Id)) StartRoutine(Request(claim));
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
        foreach (var claim in Read())
            if (_sending.Add(claim.Id)) StartRoutine(Request(claim));
    }

    private IEnumerator Request(Claim claim)
    {
        Result? answer = null;
        bool refused = false;
        try
        {
            yield return Api.GetInstance().RedPacket(claim.Rt, claim.AdId, r => answer = r, () => refused = true);
        }
        finally
        {
            _sending.Remove(claim.Id);
        }
        _waiting.Remove(claim.Id, out var waiting);
        bool heard = refused || answer is { Exception: null };
        if (!heard)
        {
            Log.Info("RedPacket: claim " + claim.Id.ToString(CultureInfo.InvariantCulture) + " waits for the server");
            waiting?.NotGranted?.Invoke();
            yield break;
        }
        // The server has had its say: whatever it was, this request is not sent again.
        Remove(claim.Id);
        if (refused || answer == null || !RedPacketGrant.TryApply(answer, out var current))
        {
            waiting?.NotGranted?.Invoke();
            yield break;
        }
        if (waiting?.Granted is { } show) show(current);
        else Arrived(current);
    }

    /// <summary>A grant whose panel is gone (it waited across a restart): the player still sees it arrive.</summary>
    private void Arrived(string current)
    {
        if (CommonData.GetInstance().GetCurrentUI() == null)
        {
            scriptDialogReward2.ShowRedEnvelope(() => scriptHome.PlayRed(), current);
            return;
        }
        scriptHome.RefreshAmount();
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
        try
        {
            if (JsonNode.Parse(text) is not JsonArray array) throw new JsonException("not an array");
            foreach (var node in array)
            {
                if (node is not JsonObject o) continue;
                long id = o["id"]?.GetValue<long>() ?? 0;
                int rt = o["rt"]?.GetValue<int>() ?? -1;
                var ad = o["ad"]?.GetValue<string>() ?? "";
                if (id > 0 && rt is 1 or 2 && long.TryParse(ad, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    list.Add(new Claim(id, rt, ad));
                else Log.Warn("RedEnvelopeClaims: a stored claim is damaged, dropped: " + Inbound.Quote(node?.ToJsonString()));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warn("RedEnvelopeClaims: the stored claims do not read, dropped: " + e.Message);
        }
        return list;
    }

    private static void Write(List<Claim> claims)
    {
        var array = new JsonArray();
        foreach (var c in claims) array.Add(new JsonObject { ["id"] = c.Id, ["rt"] = c.Rt, ["ad"] = c.AdId });
        CommonData.GetInstance().SetRedPacketClaims(claims.Count == 0 ? "" : array.ToJsonString());
    }
}

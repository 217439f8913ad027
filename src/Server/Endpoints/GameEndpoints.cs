/*
 * Answers the game's requests for rewards, balances, withdrawal information, sign-in and profiles.
 * Map gives each route its body and data form, and Exchange.For calls the handler with the
 * request's fields. A handler checks its fields, asks core.Store to read or change the user's
 * state, and turns the outcome into a refusal or a JSON reply. Handlers that pay decide nothing
 * about the amount: the store returns it, and metrics and audit are written only once a credit was
 * accepted. Amounts stay whole fen until Money.Text formats them for the reply.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Server.Data;
using Server.Protocol;
using Server.Rules;

namespace Server.Endpoints;

/// <summary>The game's endpoints, all POST, all answered in the envelope.</summary>
internal static class GameEndpoints
{
    /// <summary>
    /// Row cap handed to the store for one log reply. The request has no paging field, so a client
    /// has no way to ask for more.
    /// </summary>
    private const int MaxWithdrawalRows = 100;

    /// <summary>
    /// Each pair of forms is part of the contract with the client: how the request body is packed
    /// and how the reply data goes back. Changing one here without the client makes that route
    /// unreadable to it.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, ServerCore core)
    {
        Post(app, core, "Api/RedPacket", BodyForm.Nested, DataForm.Encrypted, RedPacket);
        Post(app, core, "biz/RewardGuide", BodyForm.Nested, DataForm.Inline, RewardGuide);
        Post(app, core, "biz/reward", BodyForm.Plain, DataForm.Inline, Reward);
        Post(app, core, "biz/report", BodyForm.Plain, DataForm.Inline, Report);
        Post(app, core, "biz/SyncIncome", BodyForm.Encrypted, DataForm.Encrypted, SyncIncome);
        Post(app, core, "ballBiz/RewardExplainZerevaz", BodyForm.Plain, DataForm.Inline, RewardExplainZerevaz);
        Post(app, core, "biz/RewardExplainSgV2", BodyForm.Plain, DataForm.Inline, RewardExplainSgV2);
        Post(app, core, "ballBiz/GetWithdrawLog", BodyForm.Plain, DataForm.Encrypted, GetWithdrawLog);
        Post(app, core, "biz/getSgSignLog", BodyForm.Encrypted, DataForm.Encrypted, GetSignLog);
        Post(app, core, "biz/getSigninReward/", BodyForm.Encrypted, DataForm.Encrypted, GetSigninReward);
        Post(app, core, "LoginV2/RegisterV3/", BodyForm.Given, DataForm.Encrypted, Register);
        Post(app, core, "aa", BodyForm.Given, DataForm.Encrypted, UserInfo);
    }

    private static void Post(IEndpointRouteBuilder app, ServerCore core, string path, BodyForm body, DataForm data, Handler handler)
    {
        // The route keeps its trailing slash but the name given to Exchange drops it:
        // "biz/getSigninReward/" is mapped as written and named "biz/getSigninReward".
        var name = path.TrimEnd('/');
        app.MapPost(path, Exchange.For(core, name, body, data, handler));
    }

    /// <summary>
    /// The field rt selects the work: 0 only reads the balance, 1 pays a level unlock, 2 pays a
    /// watched video, and anything else is refused. All three answer in the same shape, the new
    /// total and the amount of this credit.
    /// </summary>
    private static async ValueTask<Reply> RedPacket(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "userId", out var userId)) return Field.Refusal(f, "userId");
        // Required for every rt, although only the video case uses its value. Other cases may send
        // zero or a negative number.
        if (!Field.Int64(f, "customAdId", out var adId)) return Reply.Missing("customAdId");
        if (!Field.Int32(f, "rt", out var rt)) return Reply.Missing("rt");
        Credit credit;
        switch (rt)
        {
            // Nothing is paid, so the amount is 0 and neither metrics nor audit is touched.
            case 0:
                credit = new Credit(true, 0, await core.Store.ReadBalanceAsync(userId));
                break;
            case 1:
                // The store decides whether a credit is left and how large it is. A refusal
                // returns before the metrics and audit lines, so these hold paid credits only.
                credit = await core.Store.CreditLevelUnlockAsync(userId, core.NowMs);
                if (!credit.Accepted)
                    return Reply.Refuse(Codes.UnlockLimit, "等级奖励已领完", "every level-unlock credit already paid");
                core.Metrics.Credited("level_unlock", credit.AmountFen);
                core.Audit.Credited("level_unlock", userId, credit.AmountFen, "-");
                break;
            case 2:
                if (adId <= 0) return Reply.BadValue("customAdId");
                // The ad id must have been announced for this user beforehand, which the
                // sdk/ad/complete endpoint does. The store also gets today's date along with the
                // time.
                var (status, video) = await core.Store.CreditVideoAsync(userId, adId, core.NowMs, core.Today());
                if (status == VideoStatus.NotAnnounced)
                    return Reply.Refuse(Codes.AdNotWatched, "广告未完成观看", "no completed video of this user has this ad id");
                if (status == VideoStatus.Repeated)
                    return Reply.Refuse(Codes.DuplicateAd, "该广告奖励已发放", "ad id already credited");
                // The credit is taken over only after both refusals are ruled out.
                credit = video;
                core.Metrics.Credited("video", credit.AmountFen);
                core.Audit.Credited("video", userId, credit.AmountFen, "ad " + adId.ToString(CultureInfo.InvariantCulture));
                break;
            default:
                return Reply.BadValue("rt");
        }
        return Reply.Ok(JsonOut.Build(credit, static (w, c) =>
        {
            w.WriteStartObject();
            w.WriteString("TotalRedPacket", Money.Text(c.BalanceFen));
            w.WriteString("CurrentRedPacket", Money.Text(c.AmountFen));
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// A guide step that pays nothing is still a successful reply, with HasReward false; the client
    /// gets no refusal code for it. Only an accepted step is counted and audited.
    /// </summary>
    private static async ValueTask<Reply> RewardGuide(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "userId", out var userId)) return Field.Refusal(f, "userId");
        if (!Field.Int32(f, "index", out var index)) return Reply.Missing("index");
        var guide = await core.Store.GuideRewardAsync(userId, index, core.NowMs);
        if (guide.Accepted)
        {
            core.Metrics.Credited("guide", guide.AmountFen);
            core.Audit.Credited("guide", userId, guide.AmountFen, "index " + index.ToString(CultureInfo.InvariantCulture));
        }
        var has = guide.Accepted;
        return Reply.Ok(JsonOut.Build(has, static (w, has) =>
        {
            w.WriteStartObject();
            w.WriteBoolean("HasReward", has);
            w.WriteEndObject();
        }));
    }

    private static async ValueTask<Reply> Reward(ServerCore core, JsonElement f)
    {
        // The token is checked before any other field, and its time comes out in tokenMs because
        // the store needs it to recognise a token used before.
        var token = core.CheckToken(f, out var tokenMs);
        if (!token.IsOk) return token;
        if (!Field.Text(f, "phoneId", out var userId)) return Field.Refusal(f, "phoneId");
        if (!Field.Int64(f, "gateNumber", out var gate)) return Reply.Missing("gateNumber");
        // Gates that pay start at 1, while Report also accepts 0.
        if (gate < 1) return Reply.BadValue("gateNumber");
        // A token is taken once: a replayed body pays nothing, and a token older than the window is stale anyway.
        var forgetBefore = core.NowMs - (long)ServerCore.TokenWindow.TotalMilliseconds;
        // One call hands over the gate, the token time and the cut-off for forgetting old tokens,
        // and a single status comes back. The credit is used only when neither refusal below
        // applies.
        var (status, credit) = await core.Store.CreditGateAsync(userId, gate, tokenMs, forgetBefore, core.NowMs);
        if (status == GateStatus.TokenSeen) return Reply.Refuse(Codes.TokenUsed, "token已使用", "token already used");
        if (status == GateStatus.GateRewarded) return Reply.Refuse(Codes.GateRewarded, "该奖励已发放", "gate already rewarded");
        core.Metrics.Credited("gate", credit.AmountFen);
        core.Audit.Credited("gate", userId, credit.AmountFen, "gate " + gate.ToString(CultureInfo.InvariantCulture));
        return Reply.Ok(JsonOut.Build(credit, static (w, c) =>
        {
            w.WriteStartObject();
            w.WriteString("amount", Money.Text(c.AmountFen));
            w.WriteString("TotalRedPacket", Money.Text(c.BalanceFen));
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// Records progress and pays nothing. The token is checked, but its time is not passed to the
    /// store, so reporting does not use the token up for Reward.
    /// </summary>
    private static async ValueTask<Reply> Report(ServerCore core, JsonElement f)
    {
        var token = core.CheckToken(f);
        if (!token.IsOk) return token;
        if (!Field.Text(f, "phoneId", out var userId)) return Field.Refusal(f, "phoneId");
        if (!Field.Int64(f, "gateNumber", out var gate)) return Reply.Missing("gateNumber");
        if (gate < 0) return Reply.BadValue("gateNumber");
        // The reply carries the number the store returns, which need not be the one just sent.
        var highest = await core.Store.ReportGateAsync(userId, gate, core.NowMs);
        return Reply.Ok(JsonOut.Build(highest, static (w, g) =>
        {
            w.WriteStartObject();
            w.WriteNumber("gateNumber", g);
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// Read only: the current balance and the sum already withdrawn, from two store calls, each
    /// sent as formatted text.
    /// </summary>
    private static async ValueTask<Reply> SyncIncome(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "phoneId", out var userId)) return Field.Refusal(f, "phoneId");
        var balance = await core.Store.ReadBalanceAsync(userId);
        var withdrawn = await core.Store.WithdrawnFenAsync(userId);
        return Reply.Ok(JsonOut.Build((balance, withdrawn), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("TotalRedPacket", Money.Text(s.balance));
            w.WriteString("WithdrawnRedPacket", Money.Text(s.withdrawn));
            w.WriteEndObject();
        }));
    }

    private static async ValueTask<Reply> RewardExplainZerevaz(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "userId", out var userId)) return Field.Refusal(f, "userId");
        var (user, level, amount) = await WithdrawableAsync(core, userId);
        return Reply.Ok(JsonOut.Build((user, level, amount), static (w, s) =>
        {
            w.WriteStartObject();
            w.WriteString("redPacket", Money.Text(s.user.BalanceFen));
            w.WriteString("amount", Money.Text(s.amount));
            // The client expects a list, so the single withdrawal option is wrapped in an array.
            w.WriteStartArray("items");
            w.WriteStartObject();
            w.WriteNumber("wid", WithdrawalPlan.WithdrawalItemId);
            w.WriteString("title", "微信提现");
            w.WriteString("amount", Money.Text(s.amount));
            w.WriteString("minAmount", Money.Text(RewardRules.MinWithdrawalFen));
            // The minimum itself is enough: an amount equal to MinWithdrawalFen enables the item,
            // one fen less disables it.
            w.WriteBoolean("enabled", s.amount >= RewardRules.MinWithdrawalFen);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }));
    }

    private static async ValueTask<Reply> RewardExplainSgV2(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "userId", out var userId)) return Field.Refusal(f, "userId");
        var (user, level, amount) = await WithdrawableAsync(core, userId);
        return Reply.Ok(JsonOut.Build((user, level, amount), static (w, s) =>
        {
            // Uses the same level that WithdrawableAsync used for the amount, so the ratio shown
            // and the sum shown belong together.
            var step = WithdrawalPlan.StepFor(s.level);
            w.WriteStartObject();
            w.WriteString("redPacket", Money.Text(s.user.BalanceFen));
            w.WriteString("amount", Money.Text(s.amount));
            w.WriteString("ratio", step.Ratio);
            w.WriteString("ratioInfo", $"当前等级{s.level}级,可提现余额的{step.Ratio}");
            // The whole ladder is sent whatever the user's level, so the client can show the other
            // steps too.
            w.WriteStartArray("levelConfigs");
            foreach (var rung in WithdrawalPlan.Ladder)
            {
                w.WriteStartObject();
                w.WriteString("title", rung.Title);
                w.WriteString("ratio", rung.Ratio);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("tipBarList");
            foreach (var tip in WithdrawalPlan.Tips) w.WriteStringValue(tip);
            w.WriteEndArray();
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// Both explain endpoints take their figures from here, so they show the same amount for the
    /// same user state. The reported level goes through KnownLevel before it is used. Nothing is
    /// reserved: the figure is for display, and the payout is settled by the store's TransferAsync.
    /// </summary>
    private static async Task<(UserRow User, int Level, long AmountFen)> WithdrawableAsync(ServerCore core, string userId)
    {
        var user = await core.Store.ReadUserAsync(userId);
        var level = WithdrawalPlan.KnownLevel(user.ReportedLevel);
        return (user, level, WithdrawalPlan.WithdrawableFen(user.BalanceFen, level));
    }

    private static async ValueTask<Reply> GetWithdrawLog(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "phoneId", out var userId)) return Field.Refusal(f, "phoneId");
        var rows = await core.Store.ReadWithdrawalsAsync(userId, MaxWithdrawalRows);
        // The build callbacks are static and capture nothing, so core travels in the state along
        // with the rows; it is needed for LocalTime.
        return Reply.Ok(JsonOut.Build((core, rows), static (w, s) =>
        {
            // The data here is a bare array, unlike the objects the other handlers return. With no
            // withdrawals it is an empty array.
            w.WriteStartArray();
            foreach (var row in s.rows)
            {
                w.WriteStartObject();
                w.WriteNumber("ID", row.Id);
                w.WriteString("Title", WithdrawalPlan.RecordTitle);
                w.WriteString("Amount", Money.Text(row.AmountFen) + "元");
                // The stored milliseconds become local time through core, and the invariant
                // culture keeps digits and separators the same on every host.
                w.WriteString("Createtime", s.core.LocalTime(row.CreatedMs).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                w.WriteNumber("State", row.State);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));
    }

    private static async ValueTask<Reply> GetSignLog(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "userId", out var userId)) return Field.Refusal(f, "userId");
        // Same JSON as after a successful claim, so the client can read both replies with one
        // reader.
        return Reply.Ok(SigninJson(await core.Store.ReadSigninAsync(userId)));
    }

    private static async ValueTask<Reply> GetSigninReward(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "userId", out var userId)) return Field.Refusal(f, "userId");
        // The id comes as text of at most 10 characters, enough for the largest int, 2147483647.
        if (!Field.Text(f, "id", out var idText, 10)) return Field.Refusal(f, "id");
        // NumberStyles.None takes digits only: "7" passes, while "+7", "-7" and " 7" are refused.
        // Ten digits can still overflow, so "9999999999" is refused here as well.
        if (!int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return Reply.BadValue("id");
        var (status, view, amount) = await core.Store.ClaimSigninAsync(userId, id, core.NowMs);
        // Only a fresh claim is counted and audited. The other statuses leave through the switch
        // below without a trace in either.
        if (status == ClaimStatus.Claimed)
        {
            core.Metrics.Credited("signin", amount);
            core.Audit.Credited("signin", userId, amount, "item " + id.ToString(CultureInfo.InvariantCulture));
        }
        // The last arm catches every status not named above it. A status added to ClaimStatus
        // would be answered as already claimed until it gets its own arm.
        return status switch
        {
            ClaimStatus.Claimed => Reply.Ok(SigninJson(view)),
            ClaimStatus.UnknownItem => Reply.Refuse(Codes.UnknownItem, "奖励不存在", "unknown sign-in item"),
            ClaimStatus.DaysNotReached => Reply.Refuse(Codes.DaysNotReached, "未满足条件", "sign-in days not reached"),
            _ => Reply.Refuse(Codes.AlreadyClaimed, "已经领取奖励", "sign-in item already claimed"),
        };
    }

    private static byte[] SigninJson(SigninView view) => JsonOut.Build(view, static (w, v) =>
    {
        w.WriteStartObject();
        w.WriteNumber("Logins", v.Logins);
        w.WriteStartArray("List");
        // The list follows the plan and not the user's history, so unclaimed milestones appear
        // too. State is 1 for a claimed one and 0 otherwise; Logins and TotalDays are sent so that
        // progress towards each can be shown.
        foreach (var m in SigninPlan.Milestones)
        {
            w.WriteStartObject();
            w.WriteNumber("ID", m.Id);
            w.WriteString("Title", m.Title);
            w.WriteNumber("TotalDays", m.TotalDays);
            w.WriteNumber("State", v.Claimed.Contains(m.Id) ? 1 : 0);
            w.WriteString("AwardTitle", m.AwardTitle);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static async ValueTask<Reply> Register(ServerCore core, JsonElement f)
    {
        if (!Field.Text(f, "userId", out var userId)) return Field.Refusal(f, "userId");
        // Nickname and avatar may be left out; a mistyped or overlong one is refused before the
        // store is touched.
        if (!Field.OptionalText(f, "nickname", out var nickname, 64)) return Reply.BadValue("nickname");
        if (!Field.OptionalText(f, "avatar", out var avatar, 512)) return Reply.BadValue("avatar");
        // A picture the game will download and show: only from this server's WeChat stand-in or the WeChat host.
        if (avatar is not null && !core.IsAvatarUrl(avatar)) return Reply.BadValue("avatar");
        // The reply is built from the profile the store returns and not from the request's fields.
        return Reply.Ok(UserInfoJson(core, await core.Store.RegisterAsync(userId, nickname, avatar, core.NowMs)));
    }

    /// <summary>The game sends "{}" here; a body with "userId" names the user whose profile to answer.</summary>
    private static async ValueTask<Reply> UserInfo(ServerCore core, JsonElement f)
    {
        // Without a userId, or with null, the answer is a blank profile and the store is not read.
        // A userId that is present but unusable is still refused.
        if (!f.TryGetProperty("userId", out var id) || id.ValueKind == JsonValueKind.Null)
            return Reply.Ok(UserInfoJson(core, new Profile("", "", "", null)));
        if (!Field.Text(f, "userId", out var userId)) return Field.Refusal(f, "userId");
        return Reply.Ok(UserInfoJson(core, await core.Store.ReadProfileAsync(userId)));
    }

    private static byte[] UserInfoJson(ServerCore core, Profile p) => JsonOut.Build((core, p), static (w, s) =>
    {
        // A stored avatar wins. An empty one is replaced by the address made from the open id, and
        // without an open id it stays empty, as in the blank profile from UserInfo.
        var avatar = s.p.Avatar.Length == 0 && s.p.OpenId is not null ? s.core.AvatarUrl(s.p.OpenId) : s.p.Avatar;
        w.WriteStartObject();
        w.WriteString("userId", s.p.UserId);
        w.WriteString("nickname", s.p.Nickname);
        w.WriteString("avatar", avatar);
        w.WriteEndObject();
    });
}

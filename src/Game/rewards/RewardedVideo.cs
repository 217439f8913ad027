using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Common;
using Engine;
using Script.Common;
using Script.Common.Sdk;

namespace Script.Game.Dialog;

/// <summary>The rewarded-video request every bonus panel makes, and the reading of the server's red-envelope grant.</summary>
internal static class RewardedVideo
{
    /// <summary>{"ad_type": "REWARDED_VIDEO", "reward_type": n (when given), "auto": false}.</summary>
    public static string Params(int? rewardType, bool withAuto = true)
    {
        var p = new JsonObject { [SdkClient.AD_TYPE] = SdkClient.AD_TYPE_REWARDED_VIDEO };
        if (rewardType is { } t) p[SdkClient.REWARD_TYPE] = t;
        if (withAuto) p["auto"] = false;
        return p.ToJsonString();
    }

    public static void Show(int? rewardType, IAdListener listener, bool withAuto = true) =>
        SdkClient.GetInstance().ShowAd(Params(rewardType, withAuto), listener);

    /// <summary>The sum of the next <paramref name="count"/> purchase prices, saturating instead of wrapping.</summary>
    public static long Prices(int count)
    {
        int n = CommonData.GetInstance().GetBuyTimes();
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            long p = Script.Common.Utils.PriceUtils.GetPrice(n + i);
            sum = p > 0 && sum > long.MaxValue - p ? long.MaxValue : sum + p;
        }
        return sum;
    }
}

/// <summary>
/// The answer of a red-envelope grant: stores the new balance and hands back the amount credited.
/// Both are the server's texts, so they are checked to be short decimal numbers before anything keeps them.
/// </summary>
internal static class RedPacketGrant
{
    /// <summary>False (and a log line) for a failed request or an answer that is not a usable grant.</summary>
    public static bool TryApply(Result result, out string current)
    {
        current = "0";
        if (result.Exception != null)
        {
            Log.Info("RedPacket:" + result.Exception);
            return false;
        }
        if (result.Data is not string json)
        {
            Log.Info("RedPacket: no data");
            return false;
        }
        Log.Info("RedPacket:" + json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("TotalRedPacket", out var total) || !TryAmount(total, out var totalText)
                || !root.TryGetProperty("CurrentRedPacket", out var cur) || !TryAmount(cur, out current))
            {
                Log.Warn("RedPacket: the answer is not a red-envelope grant");
                current = "0";
                return false;
            }
            CommonData.GetInstance().SetTotalRedPacket(totalText);
            return true;
        }
        catch (JsonException e)
        {
            Log.Warn("RedPacket: " + e.Message);
            return false;
        }
    }

    private static bool TryAmount(JsonElement e, out string text)
    {
        text = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString() ?? "",
            JsonValueKind.Number => e.GetRawText(),
            _ => "",
        };
        return Script.Common.Utils.Inbound.IsMoney(text);
    }
}

namespace Script.Game.Dialog;

/// <summary>The rewarded-video request every bonus panel makes, and the coin unit most of them pay in.</summary>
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

    /// <summary>
    /// The sum of the next <paramref name="count"/> purchase prices as the buy button asks them, saturating
    /// instead of wrapping. The button's floor (the offered fruit's resale plus one) counts too, so a board
    /// that earns nothing yet still pays the prices the player sees.
    /// </summary>
    public static long Prices(int count)
    {
        var data = CommonData.GetInstance();
        int n = data.GetBuyTimes();
        int offered = BuyUtils.GetItemLevel(data.GetCurrentLevel());
        long sum = 0;
        for (int i = 0; i < count; i++)
        {
            long p = PriceUtils.GetPurchasePrice(n + i, offered);
            sum = p > 0 && sum > long.MaxValue - p ? long.MaxValue : sum + Math.Max(0, p);
        }
        return sum;
    }
}

/// <summary>
/// The answer of a red-envelope grant: stores the new balance and hands back the amount credited.
/// Both are the server's texts, so they are checked to be plain amounts before anything keeps them.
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
        if (!TryRead(json, out var total, out current))
        {
            Log.Warn("RedPacket: the answer is not a red-envelope grant");
            current = "0";
            return false;
        }
        return CommonData.GetInstance().SetTotalRedPacket(total);
    }

    /// <summary>Both amounts of a grant, each a plain non-negative amount; anything else is no grant.</summary>
    internal static bool TryRead(string json, out string total, out string current)
    {
        total = current = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("TotalRedPacket", out var t) && TryAmount(t, out total)
                && root.TryGetProperty("CurrentRedPacket", out var c) && TryAmount(c, out current);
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
        return Inbound.IsAmount(text);
    }
}

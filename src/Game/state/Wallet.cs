namespace Common;

/// <summary>
/// The player's money: coins, the ingot balance and the older whole-number counters, the server's
/// red-envelope balance, the withdrawal waiting for its payout and the red-envelope requests not
/// yet answered.
/// </summary>
internal sealed class Wallet : StatePart
{
    private int _RedEnvelope;
    private int _Ingots;
    private readonly StatCounters _stats;

    public Wallet(StateActions actions, StatCounters stats) : base(actions)
    {
        _stats = stats;
        ForgetCached();
    }

    /// <summary>The counters read lazily from the store: each is read again on its next use.</summary>
    public void ForgetCached()
    {
        _RedEnvelope = -1;
        _Ingots = -1;
    }

    // ---- coins ----

    public long GetCoin()
    {
        if (IsFirstRun())
        {
            using (Actions.Begin("first coins"))
            {
                SetCoin(CommonData.InitCoin);
                Store.SetInt(StateKeys.Init, 1);
            }
        }
        var coin = ReadCoins();
        return coin < 0 ? 0 : coin;
    }

    // Only a missing or zero flag means a first run; a flag of another type is damage, not a new player.
    private static bool IsFirstRun()
    {
        if (!Store.TryGet(StateKeys.Init, out var flag)) return true;
        if (flag.Type == PrefType.Int) return flag.Int == 0;
        Log.Warn("CommonData: _INIT has type " + flag.Type + ", not a first run");
        return false;
    }

    private static long ReadCoins()
    {
        var text = Store.GetString(StateKeys.Coin, "0");
        if (TryParseLong(text, out var v)) return v;
        // A whole number too long for 64 bits saturates, as AddCoin does, rather than losing the balance.
        if (text.Length is > 0 and <= 400 && text.TrimStart('-').Length > 0 && text.TrimStart('-').All(char.IsAsciiDigit)
            && text.IndexOf('-', 1) < 0)
        {
            Log.Warn($"CommonData: {StateKeys.Coin} {Inbound.Quote(text)} is beyond 64 bits, read as the limit");
            return text[0] == '-' ? 0 : long.MaxValue;
        }
        Log.Warn($"CommonData: {StateKeys.Coin} {Inbound.Quote(text)} is not a number, read as 0");
        return 0;
    }

    public void SetCoin(long coin)
    {
        // Every rise of the balance is coins earned; the first-run gift is not.
        if (!IsFirstRun()) _stats.CountCoinsEarned(Math.Max(0, ReadCoins()), coin);
        Store.SetString(StateKeys.Coin, coin.ToString(CultureInfo.InvariantCulture));
        Commit();
    }

    public void AddCoin(long coin)
    {
        var current = GetCoin();
        long sum;
        try
        {
            sum = checked(current + coin);
        }
        catch (OverflowException)
        {
            // A wrapped sum would turn a huge balance negative, which reads as 0.
            sum = coin > 0 ? long.MaxValue : long.MinValue;
            Log.Warn("CommonData: coin balance saturated");
        }
        SetCoin(sum);
    }

    // ---- whole-number counters ----

    public int GetRedEnvelope()
    {
        if (_RedEnvelope == -1) _RedEnvelope = Store.GetInt(StateKeys.RedEnvelope, 0);
        return _RedEnvelope;
    }

    public void SetRedEnvelope(int v)
    {
        if (v < 0) return;
        _RedEnvelope = v;
        Store.SetInt(StateKeys.RedEnvelope, v);
        Commit();
    }

    public int GetIngots()
    {
        if (_Ingots == -1) _Ingots = Store.GetInt(StateKeys.Ingots, 0);
        return _Ingots;
    }

    public void SetIngots(int v)
    {
        if (v < 0) return;
        _Ingots = v;
        Store.SetInt(StateKeys.Ingots, v);
        Commit();
    }

    // ---- balances in yuan ----

    public float GetLIngots() => Store.GetFloat(StateKeys.LIngots, 0);

    public void AddLIngots(float r)
    {
        if (!float.IsFinite(r))
        {
            Log.Warn("CommonData: ingot credit " + r + " ignored");
            return;
        }
        var sum = GetLIngots() + r;
        if (!float.IsFinite(sum)) { Log.Warn("CommonData: ingot total would overflow, kept"); return; }
        Store.SetFloat(StateKeys.LIngots, sum);
        Commit();
    }

    public string GetTotalRedPacket()
    {
        var v = Store.GetString(StateKeys.TotalRedPacket, "");
        if (string.IsNullOrEmpty(v)) return "0";
        if (Inbound.IsAmount(v)) return v;
        Log.Warn($"CommonData: totalRedPacket {Inbound.Quote(v)} is not an amount, read as 0");
        return "0";
    }

    public bool SetTotalRedPacket(string totalRedPacket)
    {
        if (!Inbound.IsAmount(totalRedPacket))
        {
            Log.Warn($"CommonData: red-packet total {Inbound.Quote(totalRedPacket)} refused, not an amount");
            return false;
        }
        Store.SetString(StateKeys.TotalRedPacket, totalRedPacket);
        Commit();
        return true;
    }

    // ---- the withdrawal waiting for its payout ----

    public (string Id, string Amount)? GetPendingTransfer()
    {
        var id = ReadChecked(StateKeys.TransferRequestId, "", Inbound.IsId);
        if (id.Length == 0) return null;
        return (id, ReadChecked(StateKeys.TransferRequestAmount, "", Inbound.IsAmount));
    }

    public bool SetPendingTransfer(string id, string amount)
    {
        if (!Inbound.IsId(id) || id.Length == 0 || !Inbound.IsAmount(amount))
        {
            Log.Warn($"CommonData: pending withdrawal {Inbound.Quote(id)} {Inbound.Quote(amount)} refused");
            return false;
        }
        Store.SetString(StateKeys.TransferRequestId, id);
        Store.SetString(StateKeys.TransferRequestAmount, amount);
        Commit();
        return true;
    }

    public void ClearPendingTransfer()
    {
        Store.DeleteKey(StateKeys.TransferRequestId);
        Store.DeleteKey(StateKeys.TransferRequestAmount);
        Commit();
    }

    // ---- red-envelope requests not yet answered, kept as one JSON text ----

    public string GetRedPacketClaims() => Store.GetString(StateKeys.RedPacketClaims, "");

    public void SetRedPacketClaims(string json)
    {
        if (json.Length == 0) Store.DeleteKey(StateKeys.RedPacketClaims);
        else Store.SetString(StateKeys.RedPacketClaims, json);
        Commit();
    }
}

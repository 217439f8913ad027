namespace Server.Rules;

internal sealed record RatioStep(int FromLevel, int ToLevel, string Title, string Ratio, decimal Share);

/// <summary>How much of the balance may be withdrawn, by the highest fruit level the server knows of.</summary>
internal static class WithdrawalPlan
{
    public const int WithdrawalItemId = 31;
    public const string RecordTitle = "丰收乐园提现";

    public static readonly IReadOnlyList<RatioStep> Ladder =
    [
        new(1, 29, "1-29级", "30%", 0.30m),
        new(30, 39, "30-39级", "50%", 0.50m),
        new(40, 44, "40-44级", "70%", 0.70m),
        new(45, 47, "45-47级", "85%", 0.85m),
        new(48, 48, "48级", "100%", 1.00m),
    ];

    public static readonly IReadOnlyList<string> Tips =
    [
        "1.提现金额满0.3元即可申请,每次提现当前可提现金额。",
        "2.解锁更高等级的水果可提高提现比例。",
        "3.提现成功后可在提现记录中查看。",
    ];

    /// <summary>
    /// The level is the highest one the SDK's back-end reported with its signature. Level-unlock
    /// credits say nothing of it: their requests carry no level and anyone can send them.
    /// </summary>
    public static int KnownLevel(int reportedLevel) => Math.Clamp(reportedLevel, 1, 48);

    public static RatioStep StepFor(int level)
    {
        foreach (var step in Ladder)
            if (level >= step.FromLevel && level <= step.ToLevel) return step;
        return Ladder[0];
    }

    public static long WithdrawableFen(long balanceFen, int level) =>
        Money.FloorToFen(Money.ToYuan(balanceFen) * StepFor(level).Share);
}

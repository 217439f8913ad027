namespace Server.Rules;

/// <summary>The stand-in's own money rules; README.md explains them in prose.</summary>
internal static class RewardRules
{
    /// <summary>No credit ever takes a balance past this (50.00 yuan).</summary>
    public const long CapFen = 5000;

    /// <summary>Share of the distance to the cap that one rewarded video pays.</summary>
    public const decimal VideoShare = 0.01m;

    /// <summary>A level unlock pays 0.10 yuan, for at most the 44 levels (5 to 48) that pay one.</summary>
    public const long LevelUnlockFen = 10;
    public const int MaxLevelUnlockCredits = 44;

    /// <summary>The newcomer guide pays 5.00 yuan once for each of its three indexes.</summary>
    public const long GuideFen = 500;
    public const int GuideFirstIndex = 1;
    public const int GuideLastIndex = 3;

    /// <summary>The smallest amount a withdrawal may move (0.30 yuan).</summary>
    public const long MinWithdrawalFen = 30;

    /// <summary>
    /// One video's credit: a share of what is left below the cap, rounded down to fen but at
    /// least one fen while the cap is not reached, so the balance closes in on the cap and
    /// stops there.
    /// </summary>
    public static long VideoCredit(long balanceFen)
    {
        var room = CapFen - balanceFen;
        if (room <= 0) return 0;
        var credit = Money.FloorToFen(Money.ToYuan(room) * VideoShare);
        return Math.Clamp(credit, 1, room);
    }

    /// <summary>A fixed amount, cut to what is left below the cap.</summary>
    public static long Capped(long balanceFen, long amountFen) =>
        Math.Clamp(CapFen - balanceFen, 0, amountFen);
}

namespace Server.Rules;

internal sealed record SigninMilestone(int Id, string Title, int TotalDays, long AwardFen, string AwardTitle);

/// <summary>The milestone rewards of the sign-in record, in the order the dialog lists them.</summary>
internal static class SigninPlan
{
    public static readonly IReadOnlyList<SigninMilestone> Milestones =
    [
        new(1, "累计打卡1天", 1, 50, "领取0.5元"),
        new(2, "累计打卡3天", 3, 100, "领取1元"),
        new(3, "累计打卡7天", 7, 200, "领取2元"),
        new(4, "累计打卡15天", 15, 500, "领取5元"),
        new(5, "累计打卡30天", 30, 1000, "领取10元"),
    ];

    public static SigninMilestone? Find(int id)
    {
        foreach (var m in Milestones)
            if (m.Id == id) return m;
        return null;
    }
}

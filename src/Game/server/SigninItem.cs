namespace Script.Common.Types;

/// <summary>One milestone reward of the sign-in record.</summary>
public sealed class SigninItem
{
    public int ID { get; init; }
    public string Title { get; init; } = "";
    public int TotalDays { get; init; }

    /// <summary>Non-zero: already claimed.</summary>
    public int State { get; init; }

    /// <summary>The text of the claim button.</summary>
    public string AwardTitle { get; init; } = "";
}

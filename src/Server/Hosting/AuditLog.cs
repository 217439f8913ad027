using Microsoft.Extensions.Logging;
using Server.Rules;

namespace Server.Hosting;

/// <summary>
/// One line per movement of money, so an operator can see what was paid: its kind (video,
/// level_unlock, guide, gate, signin, withdrawal), the user, the amount in yuan and what it was for
/// (the ad id, guide index, gate, sign-in item or transfer request id). Never a key, a token or a
/// signature: none of them reaches these lines.
/// </summary>
internal sealed class AuditLog(ILogger log)
{
    public const string Category = "Server.Audit";

    private static readonly Action<ILogger, string, string, string, string, Exception?> Line =
        LoggerMessage.Define<string, string, string, string>(LogLevel.Information, new EventId(1, "Money"),
            "{Kind} user {UserId} {Amount} yuan {Reference}");

    public void Credited(string kind, string userId, long amountFen, string reference) =>
        Line(log, kind, userId, Money.Text(amountFen), reference, null);

    public void Withdrawn(string userId, long amountFen, string requestId) =>
        Line(log, "withdrawal", userId, "-" + Money.Text(amountFen), "request " + requestId, null);
}

namespace Server.Protocol;

/// <summary>What a handler answers: success with the JSON of "data", or a refusal with its code.</summary>
internal readonly struct Reply
{
    public int Code { get; }
    public string Msg { get; }
    /// <summary>Why it was refused, for the log: made by the server, never a copy of the input.</summary>
    public string? Reason { get; }
    public byte[]? Data { get; }

    private Reply(int code, string msg, string? reason, byte[]? data)
    {
        Code = code;
        Msg = msg;
        Reason = reason;
        Data = data;
    }

    public bool IsOk => Code == Codes.Ok;

    public static Reply Ok(byte[] data) => new(Codes.Ok, "成功", null, data);

    public static Reply Refuse(int code, string msg, string reason) => new(code, msg, reason, null);

    public static Reply Missing(string field) =>
        Refuse(Codes.MissingField, "参数错误", $"missing, null or mistyped field \"{field}\"");

    public static Reply BadValue(string field) =>
        Refuse(Codes.BadValue, "参数错误", $"field \"{field}\" out of range");
}

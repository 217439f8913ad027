namespace Server.Protocol;

internal enum BodyForm
{
    /// <summary>The field object itself.</summary>
    Plain,
    /// <summary>{"param": hex of the encrypted field object}.</summary>
    Encrypted,
    /// <summary>Encrypted, and the fields sit in "appParam" of the decrypted object.</summary>
    Nested,
    /// <summary>Whatever JSON object the caller chose: encrypted when it carries "param", plain otherwise.</summary>
    Given,
}

internal enum DataForm
{
    /// <summary>"data" is the hex of the encrypted JSON text.</summary>
    Encrypted,
    /// <summary>"data" is the JSON value itself.</summary>
    Inline,
}

using Server;

// Standalone: dotnet run --project src/Server -- --urls URL --data-dir DIR --aes-key KEY [--db URL]
var overrides = new List<KeyValuePair<string, string?>>();
for (var i = 0; i < args.Length; i++)
{
    var name = args[i];
    if (name is "-h" or "--help")
    {
        Console.WriteLine("Server [--urls URLS] [--data-dir DIR] [--aes-key KEY] [--public-url URL] [--db postgres://USER:PASSWORD@HOST:PORT/DB]");
        Console.WriteLine($"Unset options come from appsettings.json; the key also from {ServerSettings.AesKeyVariable}, the database from {ServerSettings.DatabaseVariable}.");
        return 0;
    }
    var setting = name switch
    {
        "--urls" => "Server:Urls",
        "--data-dir" => "Server:DataDir",
        "--aes-key" => "Server:AesKey",
        "--public-url" => "Server:PublicBaseUrl",
        "--db" => "Server:Database",
        _ => null,
    };
    if (setting is null || i + 1 >= args.Length)
    {
        Console.Error.WriteLine(setting is null ? $"Unknown option {name}; see --help." : $"{name} needs a value.");
        return 2;
    }
    overrides.Add(new(setting, args[++i]));
}

ServerHandle server;
try
{
    server = await ServerHost.StartAsync(ServerSettings.ToOptions(ServerSettings.Load(overrides)));
}
catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("Cannot start the server: " + e.Message);
    return 1;
}

await using (server)
{
    Console.WriteLine($"Game server on {server.BaseUrl} (WeChat host {server.WeChatHost}), data in {server.DataDir}");
    await server.WaitForShutdownAsync();
}
return 0;

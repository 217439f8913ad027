using Server;
using Server.Hosting;

// Standalone: Server [--urls URL] [--data-dir DIR] [--aes-key KEY] [--db URL] [--migrate | --backup FILE]
// Settings come the framework's way (appsettings.json, variables, command line); see README.md.
var command = CommandLine.Parse(args);
if (command.Action == ServerAction.Help)
{
    if (command.Error is not null)
    {
        Console.Error.WriteLine(command.Error);
        return 2;
    }
    Console.WriteLine(CommandLine.Usage);
    Console.WriteLine($"Unset settings come from appsettings.json, the environment (ASPNETCORE_URLS, Server__…, ConnectionStrings__Game, {ServerSettings.AesKeyVariable}, {ServerSettings.AesKeyFileVariable}, {ServerSettings.AdSecretVariable}, {ServerSettings.AdSecretFileVariable}, {ServerSettings.DatabaseVariable}) and the command line.");
    return 0;
}

ServerOptions options;
try
{
    options = ServerSettings.ToOptions(ServerSettings.Load(command.Settings));
}
catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
{
    // A malformed appsettings file or command line.
    Console.Error.WriteLine("Cannot read the settings: " + e.Message);
    return 2;
}

return await ServerCommands.RunAsync(command, options);

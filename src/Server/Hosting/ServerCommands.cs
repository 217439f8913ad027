/*
 * Carries out one parsed command line and turns the outcome into the process exit code. Migrate
 * and backup are one-shot jobs that print the text ServerHost returns without starting a server;
 * any other action starts one, announces its address and waits for shutdown. Expected failures go
 * to stderr with exit code 1, while exception types outside the filters propagate to the caller.
 */
using Microsoft.Extensions.Logging;

namespace Server.Hosting;

/// <summary>What a standalone server process does with its command line.</summary>
internal static class ServerCommands
{
    public static async Task<int> RunAsync(CommandLine command, ServerOptions options)
    {
        if (command.Action is ServerAction.Migrate or ServerAction.Backup)
        {
            try
            {
                Console.WriteLine(command.Action == ServerAction.Migrate
                    ? await ServerHost.MigrateAsync(options)
                    : await ServerHost.BackupAsync(options, command.BackupFile!));
                return 0;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException
                                          or Microsoft.Data.Sqlite.SqliteException)
            {
                Console.Error.WriteLine($"Cannot {(command.Action == ServerAction.Migrate ? "migrate" : "back up")}: {e.Message}");
                return 1;
            }
        }

        // Declared outside the try so that the filter covers start-up alone; an exception from the
        // running server is not reported as a failed start.
        ServerHandle server;
        try
        {
            server = await ServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Cannot start the server: " + e.Message);
            return 1;
        }

        // Disposal is awaited once the wait for shutdown ends, before 0 is returned.
        await using (server)
        {
            // On the console through the log when it has one, so a JSON console stays all JSON.
            if (options.LogToConsole)
                server.Core.Log.LogInformation("Game server on {BaseUrl} (WeChat host {WeChatHost}), data in {DataDir}", server.BaseUrl, server.WeChatHost, server.DataDir);
            else
                Console.WriteLine($"Game server on {server.BaseUrl} (WeChat host {server.WeChatHost}), data in {server.DataDir}");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }
}

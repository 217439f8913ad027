/*
 * Merges the game's settings by letting the first source that has a value win, and picks the data
 * folder used when no flag names one. Load throws InvalidDataException for a bad file or key,
 * which Program.Main prints before ending with code 3.
 */
using System.Text.Json;
using Script.Common;

namespace Desktop;

/// <summary>Build settings from settings.json beside the program, then the environment, then the flags.</summary>
public static class SettingsLoader
{
    public static GameSettings Load(CommandLine cl, string? file = null)
    {
        file ??= Path.Combine(AppContext.BaseDirectory, "settings.json");
        var s = new GameSettings();
        if (File.Exists(file))
        {
            try
            {
                // A file holding only the JSON word null deserializes to null, so the defaults
                // stay.
                s = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(file), new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? s;
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"settings file {Path.GetFileName(file)} is not valid: {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"settings file {Path.GetFileName(file)} cannot be read: {e.Message}");
            }
        }
        // An empty variable counts as unset: with HARVEST_SERVER_URL="" the file's address is
        // still used.
        string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
        // A setting written as null reads as not set, as an empty one does.
        s = s with
        {
            ServerBaseUrl = cl.ServerUrl ?? Env("HARVEST_SERVER_URL") ?? s.ServerBaseUrl ?? "",
            AesKey = Env("HARVEST_AES_KEY") ?? s.AesKey ?? "",
            WeChatHost = Env("HARVEST_WECHAT_HOST") ?? s.WeChatHost ?? "",
            EditorTestUserId = s.EditorTestUserId ?? "",
            EditorAvatarUrl = s.EditorAvatarUrl ?? "",
            IsEditor = cl.Editor || s.IsEditor,
            DevTools = cl.Dev || s.DevTools,
        };
        // Checked after the merge, so a key from the environment or the file meets the same rule.
        if (s.AesKey.Length != 16) throw new InvalidDataException("the AES key setting must be 16 characters long");
        return s;
    }

    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // GetFolderPath can return an empty string; without this fallback the result would be a
        // relative path, resolved against the current directory.
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "harvest-park");
    }
}

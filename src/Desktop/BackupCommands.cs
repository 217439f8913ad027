using Engine.Storage;
using Script.Game.UI;

namespace Desktop;

/// <summary>The backup flags and the restore a running game asked for; each failure is one sentence.</summary>
public static class BackupCommands
{
    public static int List(StoreBackups backups)
    {
        var list = backups.List();
        if (list.Count == 0)
        {
            Console.WriteLine($"no backups in {backups.Dir}");
            return 0;
        }
        for (int i = 0; i < list.Count; i++) Console.WriteLine(BackupSummary.Line(i + 1, list[i]));
        return 0;
    }

    public static int Restore(StoreBackups backups, int number)
    {
        var list = backups.List();
        if (number > list.Count)
        {
            Console.Error.WriteLine(list.Count == 0 ? $"there are no backups in {backups.Dir}"
                : $"there is no backup {number}: there are {list.Count} (--list-backups lists them)");
            return 2;
        }
        var b = list[number - 1];
        try { backups.Restore(b); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot restore the backup: {e.Message}");
            return 2;
        }
        Console.WriteLine("restored " + BackupSummary.Line(number, b).Trim());
        return 0;
    }

    /// <summary>The restore chosen in the settings, put in place before the store opens; a failure is said and the store stays as it was.</summary>
    public static void ApplyPending(StoreBackups backups)
    {
        try
        {
            if (backups.ApplyPending() is { } b) Console.WriteLine("restored " + BackupSummary.Line(0, b)[4..]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot restore the chosen backup: {e.Message}");
        }
    }
}

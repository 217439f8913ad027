using System.Text;
using System.Text.Json;
using Engine;

namespace NativeSdk;

/// <summary>Feedback the player sent: one JSON object a line, appended, in the SDK's folder.</summary>
internal sealed class FeedbackStore
{
    public const string FileName = "feedback.jsonl";

    private readonly object _gate = new();

    public FeedbackStore(string file) { File = Path.GetFullPath(file); }

    public string File { get; }

    /// <summary>Forgets what was sent: on the phone it left the device, here it would stay beside the player's ids.</summary>
    public void Clear()
    {
        lock (_gate) AtomicFile.Delete(File, "feedback");
    }

    public bool Append(FeedbackEntry entry)
    {
        // The shared options indent, which would spread an entry over several lines, so a copy
        // turns that off. Line breaks inside a note are escaped by JSON, which leaves the final
        // one as the only separator.
        var line = JsonSerializer.Serialize(entry, new JsonSerializerOptions(DeviceParams.JsonOptions) { WriteIndented = false }) + "\n";
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(File)!);
                using var fs = new FileStream(File, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(Encoding.UTF8.GetBytes(line));
                // True is returned only after the line has been pushed through to the disk.
                fs.Flush(flushToDisk: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("NativeSdk: cannot save the feedback: " + e.Message);
                return false;
            }
        }
    }
}

public sealed record FeedbackEntry(string Time, string UserId, string Type, int Rating, IReadOnlyList<string> Notes);

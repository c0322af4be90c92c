using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Granwalk.Engine.Platform;

namespace Granwalk.Sdks;

/// <summary>
/// Appends what each stand-in receives to its JSON-lines file in the data folder: one compact object a
/// line with <c>time</c> (ISO 8601 UTC), <c>event</c> and the call's fields. Files are created with
/// owner-only permissions. Safe from any thread (the analytics dependency check records from a worker).
/// Until <see cref="DataFolder"/> is set nothing is written, but counts and recent lines are still kept.
/// A record that cannot be written (a full disk, a read-only folder) is dropped with one error line.
/// </summary>
public static class SdkRecorder
{
    private const int RecentCapacity = 16;

    private static readonly Lock s_gate = new();
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly Dictionary<string, int> s_counts = new(StringComparer.Ordinal);
    private static readonly Queue<string> s_recent = new();
    private static readonly HashSet<string> s_failingFiles = new(StringComparer.Ordinal);
    private static string? s_dataFolder;

    /// <summary>The folder the files go to; set by the app before the first scene (null: record nothing to disk).</summary>
    public static string? DataFolder
    {
        get
        {
            lock (s_gate)
            {
                return s_dataFolder;
            }
        }

        set
        {
            lock (s_gate)
            {
                s_dataFolder = value;
            }
        }
    }

    /// <summary>Records written per file name without extension ("ads", "analytics"), for the run report.</summary>
    public static IReadOnlyDictionary<string, int> Counts
    {
        get
        {
            lock (s_gate)
            {
                return new Dictionary<string, int>(s_counts, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>The last few lines written by any stand-in, oldest first, each prefixed with its file name.</summary>
    public static IReadOnlyList<string> Recent
    {
        get
        {
            lock (s_gate)
            {
                return [.. s_recent];
            }
        }
    }

    /// <summary>Raised after each record with the file name (without extension) and the line.</summary>
    public static event Action<string, string>? Recorded;

    /// <summary>Forgets counts and recent lines and detaches the data folder (tests and a fresh run).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_counts.Clear();
            s_recent.Clear();
            s_failingFiles.Clear();
            s_dataFolder = null;
        }

        Recorded = null;
    }

    /// <summary>
    /// Appends one record to <paramref name="file"/>.jsonl. <paramref name="fields"/> writes the call's
    /// members into the open object after <c>time</c> and <c>event</c>.
    /// </summary>
    public static void Record(string file, string eventName, Action<Utf8JsonWriter>? fields = null)
    {
        var line = Format(eventName, fields);
        string? folder;
        lock (s_gate)
        {
            folder = s_dataFolder;
            s_counts[file] = s_counts.GetValueOrDefault(file) + 1;
            s_recent.Enqueue(file + " " + line);
            while (s_recent.Count > RecentCapacity)
            {
                s_recent.Dequeue();
            }

            if (folder is not null && DataFolderGuard.Intact())
            {
                TryAppend(Path.Combine(folder, file + ".jsonl"), line);
            }
        }

        Recorded?.Invoke(file, line);
    }

    private static string Format(string eventName, Action<Utf8JsonWriter>? fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_options))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            writer.WriteString("event", eventName);
            fields?.Invoke(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Appends the line; a full disk or a read-only folder drops the record with one error line per
    /// file (again only after a write to it has worked), so the game never sees the failure.
    /// </summary>
    private static void TryAppend(string path, string line)
    {
        try
        {
            Append(path, line);
            s_failingFiles.Remove(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (s_failingFiles.Add(path))
            {
                Log.Error($"SdkRecorder: could not write {path} ({e.Message}); dropping its records until it can be written");
            }
        }
    }

    // The folder is never made here: one removed mid-run would come back with the default mode and
    // without the game's lock in it.
    private static void Append(string path, string line)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        stream.Write(bytes);
    }
}

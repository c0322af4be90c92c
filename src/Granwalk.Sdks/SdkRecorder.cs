using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Granwalk.Engine.Platform;

namespace Granwalk.Sdks;

/// <summary>
/// Appends what each stand-in receives to its JSON-lines file in the data folder: one compact object a
/// line with <c>time</c> (ISO 8601 UTC), <c>event</c> and the call's fields. Files are created with
/// owner-only permissions and kept open; a record is formatted into one reused buffer, so recording
/// during play allocates nothing. Safe from any thread (the analytics dependency check records from a worker).
/// Until <see cref="DataFolder"/> is set nothing is written, but counts and recent lines are still kept.
/// A record that cannot be written (a full disk, a read-only folder) is dropped with one error line.
/// </summary>
public static class SdkRecorder
{
    private const int RecentCapacity = 16;

    private static readonly Lock s_gate = new();
    private static readonly Dictionary<string, int> s_counts = new(StringComparer.Ordinal);
    private static readonly JsonEncodedText s_time = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText s_event = JsonEncodedText.Encode("event");
    private static readonly RecentRecords s_recent = new(RecentCapacity);
    private static readonly RecordFiles s_files = new();
    private static readonly ArrayBufferWriter<byte> s_buffer = new(1024);
    private static readonly Utf8JsonWriter s_writer = new(s_buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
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
                s_files.CloseAll();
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
                return s_recent.Lines();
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
            s_files.CloseAll();
            s_failingFiles.Clear();
            s_dataFolder = null;
        }

        Recorded = null;
    }

    /// <summary>
    /// Closes the record files, so others may read them where open files are locked (Windows); the
    /// next record opens its file again. The app calls it before its report reads them.
    /// </summary>
    public static void CloseFiles()
    {
        lock (s_gate)
        {
            s_files.CloseAll();
        }
    }

    /// <summary>
    /// Appends one record to <paramref name="file"/>.jsonl. <paramref name="fields"/> writes the call's
    /// members into the open object after <c>time</c> and <c>event</c>. A lambda that captures allocates
    /// its closure: calls made during play use the overload with a state.
    /// </summary>
    public static void Record(string file, string eventName, Action<Utf8JsonWriter>? fields = null)
        => Record(file, eventName, fields, static (writer, write) => write?.Invoke(writer));

    /// <summary>
    /// Appends one record with <paramref name="fields"/> writing the call's members from
    /// <paramref name="state"/>. With a static lambda it allocates nothing once the file is open and
    /// nobody listens to <see cref="Recorded"/>.
    /// </summary>
    public static void Record<TState>(string file, string eventName, TState state, Action<Utf8JsonWriter, TState> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string? line = null;
        lock (s_gate)
        {
            var bytes = Format(eventName, state, fields);
            s_counts[file] = s_counts.GetValueOrDefault(file) + 1;
            s_recent.Add(file, bytes);
            if (s_dataFolder is { } folder && DataFolderGuard.Intact())
            {
                s_buffer.GetSpan(1)[0] = (byte)'\n';
                s_buffer.Advance(1);
                TryAppend(folder, file, s_buffer.WrittenSpan);
            }

            if (Recorded is not null)
            {
                line = Encoding.UTF8.GetString(bytes);
            }
        }

        if (line is not null)
        {
            Recorded?.Invoke(file, line);
        }
    }

    private static ReadOnlySpan<byte> Format<TState>(string eventName, TState state, Action<Utf8JsonWriter, TState> fields)
    {
        s_buffer.ResetWrittenCount();
        s_writer.Reset(s_buffer);
        Span<char> time = stackalloc char[32];
        WallClock.UtcNow.UtcDateTime.TryFormat(time, out var length, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        s_writer.WriteStartObject();
        s_writer.WriteString(s_time, time[..length]);
        s_writer.WriteString(s_event, eventName);
        fields(s_writer, state);
        s_writer.WriteEndObject();
        s_writer.Flush();
        return s_buffer.WrittenSpan;
    }

    /// <summary>
    /// Appends the line; a full disk or a read-only folder drops the record with one error line per
    /// file (again only after a write to it has worked), so the game never sees the failure.
    /// </summary>
    private static void TryAppend(string folder, string file, ReadOnlySpan<byte> line)
    {
        var path = "";
        try
        {
            var stream = s_files.Open(folder, file, out path);
            stream.Write(line);
            s_failingFiles.Remove(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_files.Close(file);
            path = path.Length > 0 ? path : Path.Combine(folder, file + ".jsonl");
            if (s_failingFiles.Add(path))
            {
                Log.Error($"SdkRecorder: could not write {path} ({e.Message}); dropping its records until it can be written");
            }
        }
    }
}

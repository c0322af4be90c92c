using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;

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

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    private static readonly JsonEncodedText s_time = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText s_event = JsonEncodedText.Encode("event");

    /// <summary>The folder the files go to; set by the app before the first scene (null: record nothing to disk).</summary>
    public static string? DataFolder
    {
        get
        {
            lock (S.Gate)
            {
                return S.DataFolder;
            }
        }

        set
        {
            lock (S.Gate)
            {
                S.Files.CloseAll();
                S.DataFolder = value;
            }
        }
    }

    /// <summary>Records written per file name without extension ("ads", "analytics"), for the run report.</summary>
    public static IReadOnlyDictionary<string, int> Counts
    {
        get
        {
            lock (S.Gate)
            {
                return new Dictionary<string, int>(S.Counts, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>The last few lines written by any stand-in, oldest first, each prefixed with its file name.</summary>
    public static IReadOnlyList<string> Recent
    {
        get
        {
            lock (S.Gate)
            {
                return S.Recent.Lines();
            }
        }
    }

    /// <summary>Raised after each record with the file name (without extension) and the line.</summary>
    public static event Action<string, string>? Recorded
    {
        add => S.Recorded += value;
        remove => S.Recorded -= value;
    }

    /// <summary>
    /// Closes the record files, so others may read them where open files are locked (Windows); the
    /// next record opens its file again. The app calls it before its report reads them.
    /// </summary>
    public static void CloseFiles()
    {
        lock (S.Gate)
        {
            S.Files.CloseAll();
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
        var run = S;
        lock (run.Gate)
        {
            var bytes = Format(run, eventName, state, fields);
            run.Counts[file] = run.Counts.GetValueOrDefault(file) + 1;
            run.Recent.Add(file, bytes);
            if (run.DataFolder is { } folder && DataFolderGuard.Intact())
            {
                run.Buffer.GetSpan(1)[0] = (byte)'\n';
                run.Buffer.Advance(1);
                TryAppend(folder, file, run.Buffer.WrittenSpan);
            }

            if (run.Recorded is not null)
            {
                line = Encoding.UTF8.GetString(bytes);
            }
        }

        if (line is not null)
        {
            run.Recorded?.Invoke(file, line);
        }
    }

    private static ReadOnlySpan<byte> Format<TState>(State run, string eventName, TState state, Action<Utf8JsonWriter, TState> fields)
    {
        run.Buffer.ResetWrittenCount();
        run.Writer.Reset(run.Buffer);
        Span<char> time = stackalloc char[32];
        WallClock.UtcNow.UtcDateTime.TryFormat(time, out var length, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        run.Writer.WriteStartObject();
        run.Writer.WriteString(s_time, time[..length]);
        run.Writer.WriteString(s_event, eventName);
        fields(run.Writer, state);
        run.Writer.WriteEndObject();
        run.Writer.Flush();
        return run.Buffer.WrittenSpan;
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
            var stream = S.Files.Open(folder, file, out path);
            stream.Write(line);
            S.FailingFiles.Remove(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            S.Files.Close(file);
            path = path.Length > 0 ? path : Path.Combine(folder, file + ".jsonl");
            if (S.FailingFiles.Add(path))
            {
                Log.Error($"SdkRecorder: could not write {path} ({e.Message}); dropping its records until it can be written");
            }
        }
    }

    [SuppressMessage("Design", "CA1001", Justification = "The record writer lives as long as its run.")]
    private sealed class State
    {
        public readonly Lock Gate = new();
        public readonly Dictionary<string, int> Counts = new(StringComparer.Ordinal);
        public readonly RecentRecords Recent = new(RecentCapacity);
        public readonly RecordFiles Files = new();
        public readonly ArrayBufferWriter<byte> Buffer = new(1024);
        public readonly Utf8JsonWriter Writer;
        public readonly HashSet<string> FailingFiles = new(StringComparer.Ordinal);
        public string? DataFolder;
        public Action<string, string>? Recorded;

        public State() => Writer = new(Buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}

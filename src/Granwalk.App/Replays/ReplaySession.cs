using System.Text;
using Granwalk.Engine.Backends;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Replay;

namespace Granwalk.App.Replays;

/// <summary>
/// A run's replay, recorded or played: wraps the backend the host made, installs the gate for outside
/// answers and the run's calendar, and at the end keeps the recording in the data folder (and writes
/// <c>--record</c>'s file). Main thread.
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    /// <summary>Frames between two state hashes in a recording: a difference is found within half a second.</summary>
    public const int CheckEvery = 30;

    private readonly RecordingBackend? _recording;
    private readonly ReplayingBackend? _replaying;
    private readonly ReplayWriter? _writer;
    private readonly string _dataFolder;
    private readonly DateTimeOffset _start;
    private readonly IDisposable _calendar;
    private string? _runFile;
    private FailSafeFile? _file;
    private bool _finished;

    private ReplaySession(IBackend backend, string dataFolder, DateTimeOffset start, ReplayWriter? writer, IDisposable calendar)
    {
        _calendar = calendar;
        Backend = backend;
        _dataFolder = dataFolder;
        _start = start;
        _writer = writer;
        _recording = backend as RecordingBackend;
        _replaying = backend as ReplayingBackend;
        OutsideReplies.Gate = (IOutsideReplyGate)backend;
    }

    /// <summary>The backend the loop runs on.</summary>
    public IBackend Backend { get; }

    /// <summary>The replay being played; null while recording.</summary>
    public ReplayingBackend? Replaying => _replaying;

    /// <summary>True once a replay has played every frame or differed.</summary>
    public bool Finished => _replaying?.Finished ?? false;

    /// <summary>
    /// Makes the recording of a run that starts from <paramref name="savedData"/> (<see cref="SavedDataNow"/>
    /// before the store opened) on a screen of <paramref name="screen"/> pixels, before its backend
    /// exists: the header, the file in the replays folder and its writer. Any thread; hand it to
    /// <see cref="Record(Recording, IBackend)"/>, or dispose it when the run never gets a backend.
    /// </summary>
    public static Recording Prepare(AppOptions options, AppSettings settings, string dataFolder, (int Width, int Height) screen, byte[] savedData, DateTimeOffset start)
    {
        var header = new ReplayHeader
        {
            GameVersion = AppVersion.Text,
            Seed = options.Seed,
            Scene = options.Scene ?? "Launch",
            ScreenWidth = screen.Width,
            ScreenHeight = screen.Height,
            StartUnixMilliseconds = start.ToUnixTimeMilliseconds(),
            UtcOffsetMinutes = (int)start.Offset.TotalMinutes,
            CheckEvery = CheckEvery,
            Settings = ReplaySettings.Of(settings),
            SavedData = savedData,
        };

        // Where the replays folder cannot be written, the recording stays in memory: --record, F9 and a
        // crash report still get it.
        var path = KeptReplays.NewPath(dataFolder, "run", start);
        var file = KeptReplays.OpenUnfinished(dataFolder, path);
        var writer = file is null ? new ReplayWriter(header) : new ReplayWriter(header, file, () => KeptReplays.ReadUnfinished(path));
        return new Recording(dataFolder, start, writer, file is null ? null : path, file);
    }

    /// <summary>Records the run over <paramref name="inner"/>, whose screen is the one <paramref name="recording"/> was made for.</summary>
    public static ReplaySession Record(Recording recording, IBackend inner)
    {
        var header = recording.Writer.Header;
        if (inner.ScreenSize != new System.Numerics.Vector2(header.ScreenWidth, header.ScreenHeight))
        {
            throw new ArgumentException($"the recording is of a {header.ScreenWidth}x{header.ScreenHeight} screen, the backend's is {inner.ScreenSize}", nameof(inner));
        }

        var calendar = RunCalendar.Install(header.StartUnixMilliseconds, header.UtcOffsetMinutes);
        return new ReplaySession(new RecordingBackend(inner, recording.Writer, new DigestHasher()), recording.DataFolder, recording.Start, recording.Writer, calendar)
        {
            _runFile = recording.RunFile,
            _file = recording.File,
        };
    }

    /// <summary>Plays <paramref name="replay"/> over <paramref name="inner"/>.</summary>
    public static ReplaySession Play(ReplayFile replay, string dataFolder, IBackend inner)
    {
        var calendar = RunCalendar.Install(replay.Header.StartUnixMilliseconds, replay.Header.UtcOffsetMinutes);
        var start = DateTimeOffset.FromUnixTimeMilliseconds(replay.Header.StartUnixMilliseconds);
        return new ReplaySession(new ReplayingBackend(inner, replay, new DigestHasher()), dataFolder, start, null, calendar);
    }

    /// <summary>The end of each frame the loop ran.</summary>
    public void EndFrame()
    {
        _recording?.EndFrame();
        _replaying?.EndFrame();
    }

    /// <summary>
    /// Ends the recording as one of the last runs' replays and copies it to <paramref name="recordFile"/>
    /// when given; false, with an error line, when that file cannot be written (a full disk at exit).
    /// </summary>
    public bool SaveAtExit(string? recordFile)
    {
        if (_recording is null)
        {
            return true;
        }

        // A recording held in memory, or one whose file broke, is written from memory or not kept.
        var inMemory = _runFile is null ? _recording.ToFile() : null;
        if (_runFile is not null && _file is not null)
        {
            _recording.Finish();
            _writer!.Dispose();
            _finished = !_file.Broken && Keep(_runFile);
        }

        if (recordFile is null)
        {
            return true;
        }

        try
        {
            KeptReplays.Write(recordFile, inMemory ?? (_finished ? File.ReadAllBytes(_runFile!) : throw new IOException("the run's replay file was cut short")));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not write the replay {recordFile} ({e.Message})");
            return false;
        }
    }

    /// <summary>Saves the recording so far under a name of its own (F9), kept until the player deletes it.</summary>
    public void SaveNamed()
    {
        if (_recording is null || _file is { Broken: true })
        {
            return;
        }

        var path = KeptReplays.NewPath(_dataFolder, "saved", _start.AddSeconds(Backend.RealtimeSeconds));
        TryWrite(path, _recording.ToFile());
        Log.Info($"Replay saved: {path}");
    }

    /// <summary>Writes a crash report and the replay up to the crash beside it.</summary>
    public string? WriteCrash(Exception crash, IEnumerable<string> logTail)
    {
        if (_recording is null || _file is { Broken: true })
        {
            return null;
        }

        var replay = KeptReplays.NewPath(_dataFolder, "crash", _start);
        var report = Path.ChangeExtension(replay, ".txt");
        if (!TryWrite(replay, _recording.ToFile()) || !TryWrite(report, Encoding.UTF8.GetBytes(CrashReport.Text(crash, replay, _recording.Writer.Frames, logTail))))
        {
            return null;
        }

        KeptReplays.Prune(_dataFolder);
        return report;
    }

    /// <summary>Puts the gate and the clocks back; a recording the run did not finish (a crash, a full disk) is dropped.</summary>
    public void Dispose()
    {
        OutsideReplies.Gate = null;
        _calendar.Dispose();
        _writer?.Dispose();
        if (!_finished)
        {
            KeptReplays.DropUnfinished(_runFile);
        }
    }

    /// <summary>Renames the finished file to its kept name and drops the oldest past the bounds.</summary>
    private bool Keep(string runFile)
    {
        try
        {
            File.Move(KeptReplays.Unfinished(runFile), runFile, overwrite: true);
            KeptReplays.Prune(_dataFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not keep the replay {runFile} ({e.Message})");
            return false;
        }
    }

    private static bool TryWrite(string path, byte[] file)
    {
        try
        {
            KeptReplays.Write(path, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not write the replay {path} ({e.Message})");
            return false;
        }
    }

    /// <summary>The saved-data file as this run finds it, its ids scrubbed; empty when there is none or it cannot be read.</summary>
    public static byte[] SavedDataNow(string dataFolder)
    {
        var path = Path.Combine(dataFolder, PlayerPrefs.FileName);
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length <= 1024 * 1024 ? SavedDataScrub.Scrub(File.ReadAllBytes(path)) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}

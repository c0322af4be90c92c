using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Platform;

/// <summary>
/// The persistent key-value store: int, float and string values under string keys, kept in one file
/// (<see cref="FileName"/>) in the data folder.
/// </summary>
/// <remarks>
/// <para>Every change reaches the disk before the frame ends: a change marks the store dirty and the
/// current <see cref="PlayerLoop"/>'s <see cref="PlayerLoop.FrameEnded"/> writes it (with no loop
/// running, the change is written at once). A write goes to a temporary file in the same folder, is
/// flushed to the disk, renamed over the old file, and the folder is synced, so a process killed at any
/// moment leaves either the old or the new file, never a mix.</para>
/// <para>A damaged file is moved aside as <c>prefs.json.corrupt-&lt;UTC time&gt;</c> and reported by
/// one error line; its good values are kept and written back (all defaults when nothing in it could
/// be read). A file that exists but cannot be read is never written over: the run keeps its values in
/// memory only (<see cref="NotSavingReason"/>). A failing write leaves the old file as it was, reports one
/// error line until a write succeeds again, keeps the values in memory and is retried on the next
/// change, on <see cref="Save"/>, or a second later.</para>
/// <para>A key holds one value: setting it as one kind removes it from the others. Reads cost a
/// dictionary lookup; a frame without a change costs a flag test and allocates nothing. Meant for the
/// main thread; calls from other threads are serialised by a lock. Until <see cref="Open"/> the
/// store holds values in memory only.</para>
/// </remarks>
public static class PlayerPrefs
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt-";

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    private static readonly TimeSpan s_retryAfter = TimeSpan.FromSeconds(1);

    /// <summary>The data folder of the open store; null when none is open.</summary>
    public static string? Folder => S.Folder;

    /// <summary>The full path of the store's file; null when none is open.</summary>
    public static string? FilePath => S.Path;

    /// <summary>
    /// Why the open store saves nothing this run: its file exists but could not be read (permissions,
    /// an I/O error, over <see cref="PrefsFileSystem.MaxFileBytes"/>), so it is kept as it is. Null when
    /// the store saves normally. Meant for a notice to the player.
    /// </summary>
    public static string? NotSavingReason
    {
        get
        {
            lock (S.Gate)
            {
                return S.Unreadable;
            }
        }
    }

    /// <summary>True when changes have not reached the disk yet.</summary>
    public static bool HasUnsavedChanges => S.Dirty;

    /// <summary>The file operations; tests replace them to make steps fail.</summary>
    internal static PrefsFileSystem FileSystem
    {
        get => S.FileSystem;
        set => S.FileSystem = value;
    }

    /// <summary>
    /// Opens the store in <paramref name="dataFolder"/>: creates the folder owner-only (0700) when
    /// missing and loads <see cref="FileName"/>, replacing the values in memory. A store already open is
    /// closed first. Reads the whole file on the calling thread.
    /// </summary>
    public static void Open(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        lock (S.Gate)
        {
            CloseLocked();
            var folder = Path.GetFullPath(dataFolder);
            FileModes.EnsurePrivateFolder(folder);
            S.Folder = folder;
            S.Path = Path.Combine(folder, FileName);
            S.TempPath = S.Path + TempSuffix;
            LoadLocked();
            if (S.ExitHook is null)
            {
                // The exit comes on a thread of its own: it saves this run's store, and a closed store lets go of it.
                var run = GameRun.Current;
                S.ExitHook = (_, _) =>
                {
                    using var scope = run.Enter();
                    Save();
                };
                AppDomain.CurrentDomain.ProcessExit += S.ExitHook;
            }
        }
    }

    /// <summary>Writes what is unsaved, detaches from the loop and forgets every value.</summary>
    public static void Close()
    {
        lock (S.Gate)
        {
            CloseLocked();
        }
    }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            return S.Values.Ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            return S.Values.Floats.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            return S.Values.Strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>Stores an int; written to disk by the end of the frame.</summary>
    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            if (S.Values.Ints.TryGetValue(key, out var old) && old == value)
            {
                return;
            }

            S.Values.Floats.Remove(key);
            S.Values.Strings.Remove(key);
            S.Values.Ints[key] = value;
            ChangedLocked();
        }
    }

    /// <summary>Stores a float; written to disk by the end of the frame.</summary>
    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            if (S.Values.Floats.TryGetValue(key, out var old) && old.Equals(value))
            {
                return;
            }

            S.Values.Ints.Remove(key);
            S.Values.Strings.Remove(key);
            S.Values.Floats[key] = value;
            ChangedLocked();
        }
    }

    /// <summary>Stores a string (null is stored as ""); written to disk by the end of the frame.</summary>
    public static void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (S.Gate)
        {
            if (S.Values.Strings.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal))
            {
                return;
            }

            S.Values.Ints.Remove(key);
            S.Values.Floats.Remove(key);
            S.Values.Strings[key] = value;
            ChangedLocked();
        }
    }

    /// <summary>Whether any value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            return S.Values.Ints.ContainsKey(key) || S.Values.Floats.ContainsKey(key) || S.Values.Strings.ContainsKey(key);
        }
    }

    /// <summary>Removes the value under <paramref name="key"/>, of whatever kind.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (S.Gate)
        {
            if (S.Values.Ints.Remove(key) | S.Values.Floats.Remove(key) | S.Values.Strings.Remove(key))
            {
                ChangedLocked();
            }
        }
    }

    /// <summary>Removes every value.</summary>
    public static void DeleteAll()
    {
        lock (S.Gate)
        {
            if (S.Values.Ints.Count + S.Values.Floats.Count + S.Values.Strings.Count > 0)
            {
                S.Values.Clear();
                ChangedLocked();
            }
        }
    }

    /// <summary>
    /// Writes unsaved changes to disk now, on the calling thread (a file write, a disk flush, a rename
    /// and a folder sync: milliseconds on a real disk). Nothing to do when nothing changed.
    /// </summary>
    public static void Save()
    {
        lock (S.Gate)
        {
            FlushLocked();
        }
    }

    private static void ChangedLocked()
    {
        S.Dirty = true;
        S.FailedAt = 0;
        if (S.Path is null)
        {
            return;
        }

        if (PlayerLoop.HasCurrent)
        {
            AttachLocked(PlayerLoop.Current);
        }
        else
        {
            FlushLocked();
        }
    }

    private static void AttachLocked(PlayerLoop loop)
    {
        if (ReferenceEquals(S.Hook?.Loop, loop))
        {
            return;
        }

        S.Hook?.Detach();
        S.Hook = new LoopHook(loop);
    }

    private static void OnFrameEnded(LoopHook hook)
    {
        lock (S.Gate)
        {
            if (S.Dirty && (!S.Failing || WallClock.Elapsed(S.FailedAt) >= s_retryAfter))
            {
                FlushLocked();
            }

            if (hook.ShuttingDown)
            {
                hook.Detach();
                if (ReferenceEquals(S.Hook, hook))
                {
                    S.Hook = null;
                }
            }
        }
    }

    private static void CloseLocked()
    {
        if (S.Path is not null)
        {
            FlushLocked();
        }

        S.Hook?.Detach();
        S.Hook = null;
        if (S.ExitHook is { } exitHook)
        {
            AppDomain.CurrentDomain.ProcessExit -= exitHook;
            S.ExitHook = null;
        }

        S.Values.Clear();
        S.Folder = null;
        S.Path = null;
        S.TempPath = null;
        S.Dirty = false;
        S.Failing = false;
        S.Unreadable = null;
    }

    private static void LoadLocked()
    {
        var path = S.Path!;
        var fs = FileSystem;
        S.Values.Clear();
        S.Dirty = false;
        S.Failing = false;
        S.Unreadable = null;
        ClearLeftoverTempLocked();
        try
        {
            var bytes = fs.ReadAllOrNull(path);
            if (bytes is null)
            {
                return;
            }

            switch (S.Values.TryLoad(bytes, out var problem))
            {
                case PrefsLoad.Good:
                    RestrictLoadedFileLocked(path);
                    return;
                case PrefsLoad.Partial:
                    // The good values are written back at once, so a crash now cannot lose them.
                    SetAsideLocked(path, problem, "keeping every other value");
                    S.Dirty = true;
                    FlushLocked();
                    return;
                default:
                    SetAsideLocked(path, problem, "using defaults");
                    return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is there but cannot be read: it may hold the player's progress, so it is never
            // written over in this run; the values live in memory only.
            S.Values.Clear();
            S.Unreadable = $"could not read {path} ({e.Message}); playing with defaults and saving nothing until a later start can read it";
            Log.Error("PlayerPrefs: " + S.Unreadable);
        }
    }

    // What an interrupted save left. A folder that refuses the delete (read-only, another user's) still
    // holds a readable store; the save path reports the folder once it is asked to write.
    private static void ClearLeftoverTempLocked()
    {
        try
        {
            FileSystem.Delete(S.TempPath!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing to do here; the values load all the same.
        }
    }

    // A file copied in from elsewhere may be readable by others until the next write. One whose mode
    // cannot change (a read-only disk) has still been read: its values stand.
    private static void RestrictLoadedFileLocked(string path)
    {
        try
        {
            FileModes.RestrictToOwner(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PlayerPrefs: could not make {path} private ({e.Message})");
        }
    }

    private static void SetAsideLocked(string path, string problem, string outcome)
    {
        var fs = FileSystem;
        var stamp = WallClock.UtcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = path + CorruptSuffix + stamp;
        for (var n = 2; fs.Exists(aside); n++)
        {
            aside = path + CorruptSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            fs.MoveAside(path, aside);
            Log.Error($"PlayerPrefs: {path} is damaged ({problem}); moved it to {aside} and {outcome}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PlayerPrefs: {path} is damaged ({problem}) and could not be moved to {aside} ({e.Message}); {outcome}");
        }
    }

    private static void FlushLocked()
    {
        if (!S.Dirty || S.Path is null || S.Unreadable is not null)
        {
            return;
        }

        if (!DataFolderGuard.Intact())
        {
            S.Unreadable = DataFolderGuard.LostReason;
            return;
        }

        var fs = FileSystem;
        var temp = S.TempPath!;
        try
        {
            fs.WriteDurably(temp, S.Values.Serialize());
            fs.Replace(temp, S.Path);
            fs.SyncFolder(S.Folder!);
            S.Dirty = false;
            S.Failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(fs, temp);
            S.FailedAt = WallClock.Timestamp;
            if (!S.Failing)
            {
                S.Failing = true;
                Log.Error($"PlayerPrefs: could not write {S.Path} ({e.Message}); keeping the values in memory and trying again");
            }
        }
    }

    private static void TryDelete(PrefsFileSystem fs, string path)
    {
        try
        {
            fs.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temp file is replaced by the next write; its leftover harms nothing.
        }
    }

    /// <summary>The store's subscription to one loop's end-of-frame and shutdown events.</summary>
    private sealed class LoopHook
    {
        private readonly Action _frameEnded;
        private readonly Action _shuttingDown;

        public LoopHook(PlayerLoop loop)
        {
            Loop = loop;
            _frameEnded = () => OnFrameEnded(this);
            _shuttingDown = () => ShuttingDown = true;
            loop.FrameEnded += _frameEnded;
            loop.ShuttingDown += _shuttingDown;
        }

        public PlayerLoop Loop { get; }

        // Shutdown raises FrameEnded once more after its destroys: that last flush also detaches.
        public bool ShuttingDown { get; private set; }

        public void Detach()
        {
            Loop.FrameEnded -= _frameEnded;
            Loop.ShuttingDown -= _shuttingDown;
        }
    }

    [SuppressMessage("Design", "CA1001", Justification = "The store's file lives as long as its run.")]
    private sealed class State
    {
        public readonly Lock Gate = new();
        public readonly PrefsFile Values = new();
        public string? Folder;
        public string? Path;
        public string? TempPath;
        public bool Dirty;
        public bool Failing;
        public string? Unreadable;
        public long FailedAt;
        public LoopHook? Hook;
        public EventHandler? ExitHook;
        public PrefsFileSystem FileSystem = PrefsFileSystem.Real;
    }
}

/*
 * Exercises the preference store against real files in a temporary folder: round trips, when saves
 * happen, file modes, damaged or unreadable input, and failing writes. The store is static, so the
 * constructor opens it on a fresh folder for each test and Dispose closes it and puts the real
 * file system back before that folder goes. A test usually sets values, calls Tick to end a frame,
 * and then reads the file itself through StoredInt, not through the store. Tests that plant their
 * own file close the store first and reopen it afterwards. FaultyFileSystem and HeldClock stand in
 * for the disk and the time.
 */
using System.Text;
using System.Text.Json;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Platform;

public sealed class PlayerPrefsTests : EngineTest, IDisposable
{
    private readonly TempFolder _data = new();

    public PlayerPrefsTests() => PlayerPrefs.Open(_data.Path);

    private string PrefsPath => _data.File(PlayerPrefs.FileName);

    /// <summary>
    /// This hides the base method instead of overriding it. Because the class lists IDisposable
    /// again, a call through the interface lands here, so base.Dispose has to be called by hand.
    /// </summary>
    public new void Dispose()
    {
        PlayerPrefs.Close();
        PlayerPrefs.FileSystem = PrefsFileSystem.Real;
        base.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void ValuesSurviveReopeningInTheDocumentedFileShape()
    {
        PlayerPrefs.SetInt("STAGE", 7);
        PlayerPrefs.SetFloat("volume", 0.1f);
        // JSON has no number for NaN, so a plain number write would fail or lose it; the reopened
        // store must still give NaN back.
        PlayerPrefs.SetFloat("broken", float.NaN);
        PlayerPrefs.SetString("quote", "a \"b\" \\ 日本 \n end");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.SetInt("kind", 1);
        // A key holds one type at a time: this string must push out the int set just before, which
        // is why GetInt("kind", -1) falls back to -1 after reopening.
        PlayerPrefs.SetString("kind", "now a string");
        PlayerPrefs.DeleteKey("gone");
        Tick();

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath)))
        {
            // The comparison is ordered, so it fixes the order of the three sections as well as
            // their names.
            Assert.Equal(["ints", "floats", "strings"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(7, doc.RootElement.GetProperty("ints").GetProperty("STAGE").GetInt32());
        }

        PlayerPrefs.Close();
        PlayerPrefs.Open(_data.Path);

        Assert.Equal(7, PlayerPrefs.GetInt("STAGE"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("broken")));
        Assert.Equal("a \"b\" \\ 日本 \n end", PlayerPrefs.GetString("quote"));
        Assert.Equal("now a string", PlayerPrefs.GetString("kind"));
        Assert.Equal(-1, PlayerPrefs.GetInt("kind", -1));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(1, PlayerPrefs.GetInt("missing", 1));
        Assert.Equal("new", PlayerPrefs.GetString("missing", "new"));
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public void AChangeIsOnDiskWhenTheFrameEnds()
    {
        PlayerPrefs.SetInt("n", 1);
        // Setting a value only changes memory; the file does not exist until Tick ends the frame.
        Assert.False(File.Exists(PrefsPath));
        Tick();
        Assert.Equal(1, StoredInt("n"));

        PlayerPrefs.DeleteAll();
        Tick();
        // StoredInt would throw if the file or its "ints" section were gone, so null here shows
        // that DeleteAll writes a valid file without the key instead of deleting the file.
        Assert.Null(StoredInt("n"));
        Assert.False(PlayerPrefs.HasUnsavedChanges);
    }

    [Fact]
    public void ChangesMadeWhileTheLoopShutsDownAreWritten()
    {
        PlayerPrefs.SetInt("n", 1);
        // No Tick comes before this, so the shutdown itself has to write the pending change.
        Loop.Shutdown();
        Assert.Equal(1, StoredInt("n"));

        // With no loop running, a change is written at once.
        PlayerPrefs.SetInt("n", 2);
        Assert.Equal(2, StoredInt("n"));
    }

    [Fact]
    public void TheFileIsOwnerOnlyAndSoIsTheFolder()
    {
        const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The folder does not exist yet, so the store has to create it and its mode comes from the
        // store, not from TempFolder.
        var folder = Path.Combine(_data.Path, "fresh");
        PlayerPrefs.Open(folder);
        PlayerPrefs.SetInt("n", 1);
        Tick();

        var file = Path.Combine(folder, PlayerPrefs.FileName);
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(file));
        // A folder needs the execute bit for its owner to reach the files inside, hence 0700 here
        // against 0600 for the file.
        Assert.Equal(OwnerReadWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        // A file that arrives readable by others is closed off as soon as it is opened.
        PlayerPrefs.Close();
        File.SetUnixFileMode(file, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        PlayerPrefs.Open(folder);
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// Contents from which no value can be recovered. The fixed seed makes the random row the same
    /// bytes on every run, so a failure can be repeated.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = Encoding.UTF8.GetBytes("{\"ints\":{\"STAGE\":4},\"floats\":{},\"strings\":{\"PREF_IDCU\":\"abc\"}}");
        var random = new byte[200];
        new Random(7).NextBytes(random);
        return new TheoryData<string, byte[]>
        {
            { "truncated", good[..(good.Length / 2)] },
            { "zero-filled", new byte[good.Length] },
            { "empty", [] },
            { "random bytes", random },
            { "array at the top", "[1,2]"u8.ToArray() },
        };
    }

    /// <summary>
    /// Each row spoils one part and leaves StageEvent = 9 and PREF_IDCU = "abc" intact, which is
    /// what the test then looks for. The too-large row uses 99999999999, well above int.MaxValue
    /// (2147483647).
    /// </summary>
    public static TheoryData<string, string> PartlyDamagedFiles() => new()
    {
        { "an int holds a string", "{\"ints\":{\"STAGE\":\"4\",\"StageEvent\":9},\"strings\":{\"PREF_IDCU\":\"abc\"}}" },
        { "an int too large", "{\"ints\":{\"STAGE\":99999999999,\"StageEvent\":9},\"strings\":{\"PREF_IDCU\":\"abc\"}}" },
        { "a section is an array", "{\"ints\":{\"StageEvent\":9},\"floats\":[],\"strings\":{\"PREF_IDCU\":\"abc\"}}" },
        { "an unknown section", "{\"bools\":{\"x\":true},\"ints\":{\"StageEvent\":9},\"strings\":{\"PREF_IDCU\":\"abc\"}}" },
    };

    [Theory]
    [MemberData(nameof(PartlyDamagedFiles))]
    public void APartlyDamagedFileKeepsEveryGoodValueAndSetsTheCopyAside(string damage, string json)
    {
        PlayerPrefs.Close();
        var bytes = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(PrefsPath, bytes);

        PlayerPrefs.Open(_data.Path);

        Assert.Equal(9, PlayerPrefs.GetInt("StageEvent"));
        Assert.Equal("abc", PlayerPrefs.GetString("PREF_IDCU"));
        Assert.False(PlayerPrefs.HasKey("STAGE"), damage);
        var aside = Assert.Single(Directory.GetFiles(_data.Path, "prefs.json.corrupt-*"));
        // The copy must match the damaged input byte for byte, so that whatever the load dropped
        // can still be recovered from it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // No Tick has run since Open, so the good values must already be in a readable file at the
        // normal path.
        Assert.Equal(9, StoredInt("StageEvent"));
        var line = Assert.Single(LogLines.Lines);
        Assert.Contains(aside, line.Message);
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeverWrittenOver()
    {
        PlayerPrefs.Close();
        File.WriteAllText(PrefsPath, "{\"ints\":{\"STAGE\":9}}");
        var before = File.ReadAllBytes(PrefsPath);
        var faulty = new FaultyFileSystem { FailRead = true };
        PlayerPrefs.FileSystem = faulty;

        PlayerPrefs.Open(_data.Path);
        // The real file system returns before the change is made, so a write could succeed. Only
        // the store's memory of the failed load can hold the save back.
        PlayerPrefs.FileSystem = PrefsFileSystem.Real;
        PlayerPrefs.SetInt("STAGE", 3);
        Tick();
        PlayerPrefs.Save();
        PlayerPrefs.Close();

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // The exact listing also rules out a leftover temporary file or a copy set aside.
        Assert.Equal([PrefsPath], Directory.GetFiles(_data.Path));
        var line = Assert.Single(LogLines.Lines);
        Assert.Contains("saving nothing", line.Message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void AStoreThatIsNoRegularFileIsNeitherWaitedOnNorReplaced(string kind)
    {
        PlayerPrefs.Close();
        if (kind == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [PrefsPath]);
            mkfifo.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(PrefsPath, "/dev/zero");
        }

        Exception? thrown = null;
        // Opening a FIFO for reading blocks until a writer appears, and /dev/zero never ends, so a
        // careless Open could hang. Running it on its own thread lets Join give up after a limit.
        var open = new Thread(() =>
        {
            using var scope = TestRun.Enter();
            try
            {
                PlayerPrefs.Open(_data.Path);
            }
            catch (Exception e)
            {
                // An exception that escaped this thread would end the whole test process, so it is
                // carried over and asserted on the test's thread.
                thrown = e;
            }
        });
        open.Start();
        if (!open.Join(Patience.Limit))
        {
            // Let the blocked open go before failing, or the store's lock would hold the clean-up.
            using (new FileStream(PrefsPath, FileMode.Open, FileAccess.Write))
            {
            }

            open.Join();
            Assert.Fail("opening the store waited on the FIFO");
        }

        Assert.Null(thrown);

        Assert.Contains("not a regular file", PlayerPrefs.NotSavingReason);
        PlayerPrefs.SetInt("STAGE", 3);
        Tick();
        PlayerPrefs.Close();

        var left = new FileInfo(PrefsPath);
        // LinkTarget is null for anything but a link. The FIFO must therefore not have become a
        // link, and the link must still point where it did.
        Assert.Equal(kind == "fifo" ? null : "/dev/zero", left.LinkTarget);
        Assert.Equal([PrefsPath], Directory.GetFileSystemEntries(_data.Path));
        Assert.False(FileKind.IsRegularFile(PrefsPath));
    }

    [Fact]
    public void AFileOverTheSizeLimitIsNeitherReadNorReplaced()
    {
        PlayerPrefs.Close();
        using (var sparse = new FileStream(PrefsPath, FileMode.CreateNew))
        {
            // 3L << 30 is 3221225472 bytes, more than a single byte array can hold. SetLength
            // gives the file that length without the test writing the data.
            sparse.SetLength(3L << 30);
        }

        PlayerPrefs.Open(_data.Path);
        Assert.NotNull(PlayerPrefs.NotSavingReason);
        PlayerPrefs.SetInt("STAGE", 3);
        Tick();
        PlayerPrefs.Close();

        Assert.Equal(3L << 30, new FileInfo(PrefsPath).Length);

        // Once the file is readable again a later start loads and saves as usual.
        File.WriteAllText(PrefsPath, "{\"ints\":{\"STAGE\":9}}");
        // The refusal to save belongs to one opening: a new Open judges the file afresh and clears
        // NotSavingReason.
        PlayerPrefs.Open(_data.Path);
        Assert.Null(PlayerPrefs.NotSavingReason);
        Assert.Equal(9, PlayerPrefs.GetInt("STAGE"));
        PlayerPrefs.SetInt("STAGE", 10);
        Tick();
        Assert.Equal(10, StoredInt("STAGE"));
    }

    [Fact]
    public void LoadingThroughASymlinkLeavesTheTargetsModeAlone()
    {
        PlayerPrefs.Close();
        var target = _data.File("elsewhere.json");
        File.WriteAllText(target, "{\"ints\":{\"STAGE\":4}}");
        const UnixFileMode shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(target, shared);
        File.CreateSymbolicLink(PrefsPath, target);

        PlayerPrefs.Open(_data.Path);

        Assert.Equal(4, PlayerPrefs.GetInt("STAGE"));
        // A regular store file has its mode tightened on opening, but here the mode belongs to a
        // file elsewhere that others may need to read, so it must stay shared.
        Assert.Equal(shared, File.GetUnixFileMode(target));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideReportedOnceAndDefaultsLoad(string damage, byte[] bytes)
    {
        PlayerPrefs.Close();
        File.WriteAllBytes(PrefsPath, bytes);

        PlayerPrefs.Open(_data.Path);

        var aside = Assert.Single(Directory.GetFiles(_data.Path, "prefs.json.corrupt-*"));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // With nothing to salvage, the damaged file is moved away and no new one is written until
        // the next change is saved.
        Assert.False(File.Exists(PrefsPath), damage);
        var line = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(PrefsPath, line.Message);
        Assert.Contains(aside, line.Message);
        Assert.Equal(1, PlayerPrefs.GetInt("STAGE", 1));

        PlayerPrefs.SetInt("STAGE", 2);
        Tick();
        Assert.Equal(2, StoredInt("STAGE"));
        // Still one line: saving after the damage must not report it again.
        Assert.Single(LogLines.Lines);
    }

    [Fact]
    public void ASecondDamagedFileInTheSameSecondGetsItsOwnName()
    {
        PlayerPrefs.Close();
        File.WriteAllBytes(PrefsPath, [0]);
        PlayerPrefs.Open(_data.Path);
        File.WriteAllBytes(PrefsPath, [1]);
        // The name's time stamp only resolves to seconds, so two openings this close would
        // normally produce the same name. Both copies must survive; overwriting the first would
        // leave one file.
        PlayerPrefs.Open(_data.Path);

        Assert.Equal(2, Directory.GetFiles(_data.Path, "prefs.json.corrupt-*").Length);
    }

    public static TheoryData<string> WriteFaults() => ["disk full mid-write", "rename fails", "temp path blocked by a folder"];

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void AFailingWriteKeepsTheOldFileAndTheValuesAndReportsOnce(string fault)
    {
        PlayerPrefs.SetInt("n", 1);
        Tick();
        var before = File.ReadAllBytes(PrefsPath);
        var faulty = new FaultyFileSystem();
        // The store writes its new contents to this path first and then renames it over the real
        // file.
        var blocker = PrefsPath + ".tmp";
        switch (fault)
        {
            case "disk full mid-write": faulty.FailWrite = true; break;
            case "rename fails": faulty.FailReplace = true; break;
            // The folder is given a child so that it is not empty and a plain directory delete
            // cannot clear the way.
            default: Directory.CreateDirectory(Path.Combine(blocker, "inside")); break;
        }

        PlayerPrefs.FileSystem = faulty;
        // Four frames in a row fail to save, yet the log may hold only one line and the latest
        // value, 5, must stay in memory.
        for (var i = 2; i <= 5; i++)
        {
            PlayerPrefs.SetInt("n", i);
            Tick();
        }

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(fault == "temp path blocked by a folder", Directory.Exists(blocker));
        // In the two file faults this shows that the temporary file, half written or complete, was
        // removed after the failure.
        Assert.False(File.Exists(blocker));
        var line = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(PrefsPath, line.Message);
        Assert.Equal(5, PlayerPrefs.GetInt("n"));
        Assert.True(PlayerPrefs.HasUnsavedChanges);

        PlayerPrefs.FileSystem = PrefsFileSystem.Real;
        if (Directory.Exists(blocker))
        {
            Directory.Delete(blocker, recursive: true);
        }

        // An explicit Save must write at once, even if the wait between automatic retries has not
        // run out.
        PlayerPrefs.Save();
        Assert.Equal(5, StoredInt("n"));
        Assert.False(PlayerPrefs.HasUnsavedChanges);
        Assert.Single(LogLines.Lines);
    }

    [Fact]
    public void AFailingStoreTriesAgainOnlyOnceASecondHasPassedOnTheRunsClock()
    {
        var clock = new HeldClock();
        WallClock.Use(clock);
        try
        {
            var faulty = new FaultyFileSystem { FailWrite = true };
            PlayerPrefs.FileSystem = faulty;
            PlayerPrefs.SetInt("n", 1);
            // Ten frames pass while the clock stands still, so only the first may try to write.
            Tick(10);
            Assert.Equal(1, faulty.Writes);

            // This stops one tick short of a second, at 9,999,999 of 10,000,000 ticks; the single
            // tick added later completes it and allows the second attempt.
            clock.Ticks += TimeSpan.TicksPerSecond - 1;
            Tick(10);
            Assert.Equal(1, faulty.Writes);

            clock.Ticks += 1;
            Tick();
            Assert.Equal(2, faulty.Writes);
        }
        finally
        {
            // Clock and file system are static, so they are put back even when an assertion fails,
            // or later tests would run with them.
            WallClock.Reset();
            PlayerPrefs.FileSystem = PrefsFileSystem.Real;
        }
    }

    /// <summary>
    /// Reads the file directly, so it proves what is on disk. It gives null only when the key is
    /// absent from "ints"; a missing file or section throws.
    /// </summary>
    private int? StoredInt(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var value) ? value.GetInt32() : null;
    }

    /// <summary>The real file system with a step that fails the way a full disk or a bad device does.</summary>
    private sealed class FaultyFileSystem : PrefsFileSystem
    {
        public bool FailWrite { get; set; }

        public bool FailReplace { get; set; }

        public bool FailRead { get; set; }

        /// <summary>
        /// UnauthorizedAccessException does not derive from IOException, so a store that caught
        /// only the latter would let this one escape.
        /// </summary>
        public override byte[]? ReadAllOrNull(string path) =>
            FailRead ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.ReadAllOrNull(path);

        public int Writes { get; private set; }

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            // Counted before the fault is raised, so Writes is the number of attempts, not of
            // successes.
            Writes++;
            if (FailWrite)
            {
                // Half the bytes really reach the disk before the throw, leaving the partial file
                // that the store has to clean up.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)].ToArray());
                throw new IOException("No space left on device");
            }

            base.WriteDurably(path, bytes);
        }

        public override void Replace(string source, string target)
        {
            if (FailReplace)
            {
                throw new IOException("Input/output error");
            }

            base.Replace(source, target);
        }
    }

    /// <summary>A clock that moves only when the test moves it.</summary>
    private sealed class HeldClock : TimeProvider
    {
        public long Ticks { get; set; }

        /// <summary>
        /// With this frequency one timestamp unit equals one TimeSpan tick, so the test can advance
        /// Ticks in TimeSpan units.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Ticks;
    }
}

using System.Diagnostics;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// The data folder's lock guards the folder for the whole run: a folder removed or replaced mid-run
/// is one error and nothing more is written; a lock file that cannot be opened stops the start; a
/// folder of another user is refused, even to root through a link.
/// </summary>
[Collection(nameof(DataFolderTests))]
public sealed class DataFolderTests(CopiedApp app) : IDisposable, IClassFixture<CopiedApp>
{
    private const string Nobody = "65534";

    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-folder-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data => Path.Combine(_root, "data");

    [Theory]
    [InlineData("removed")]
    [InlineData("replaced")]
    public void AFolderRemovedOrReplacedMidRunIsOneErrorAndNothingIsWrittenAfter(string fault)
    {
        using var game = LiveApp.Start(["--headless", "--bot", "--seconds", "100000", "--data-dir", Data]);
        game.WaitFor("Popup GameClear closed");
        // Moved away at once (a recursive delete races with the game's own writes), then deleted or replaced.
        Directory.Move(Data, Data + ".old");
        if (fault == "removed")
        {
            Directory.Delete(Data + ".old", recursive: true);
        }
        else
        {
            Directory.CreateDirectory(Data);
        }

        game.WaitFor("was removed or replaced while the game ran; nothing more is saved in this run");

        // More stages are played and saved to nowhere before the run ends.
        var cleared = Count(game.Output, "clear!");
        while (Count(game.Output, "clear!") < cleared + 2)
        {
            game.WaitFor("Popup GameClear closed");
        }

        game.Signal("TERM");
        Assert.Equal(143, game.WaitForExit());
        Assert.Equal(1, Count(game.Output, "was removed or replaced"));
        Assert.Equal(fault == "replaced", Directory.Exists(Data));
        if (fault == "replaced")
        {
            Assert.Empty(Directory.GetFileSystemEntries(Data));
        }
    }

    [AsAnotherUserFact]
    public void ALockFileTheUserCannotOpenStopsTheStartWithExitCodeThree()
    {
        // Another user's game (root's, here) left its lock in a folder that is nobody's.
        Directory.CreateDirectory(Data);
        File.SetUnixFileMode(_root, (UnixFileMode)0x1ED);
        File.WriteAllText(Path.Combine(Data, "granwalk.lock"), "");
        File.SetUnixFileMode(Path.Combine(Data, "granwalk.lock"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Chown(Data, Nobody);

        var run = AnotherUser.Start(app, ["--headless", "--frames", "5", "--data-dir", Data], AsNobodyHome);

        Assert.True(run.ExitCode == 3, run.Output);
        Assert.StartsWith("granwalk: the data folder's lock file", Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(["granwalk.lock"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName));
    }

    [AsAnotherUserFact]
    public void AnotherUsersFolderIsRefusedEvenToRootThroughALink()
    {
        Directory.CreateDirectory(Data);
        var prefs = Path.Combine(Data, "prefs.json");
        File.WriteAllText(prefs, "{\"ints\":{\"STAGE\":6,\"StageEvent\":6}}");
        Chown(Data, Nobody);
        Chown(prefs, Nobody);
        var link = Path.Combine(_root, "link");
        File.CreateSymbolicLink(link, Data);

        var run = AppRun.Start(["--headless", "--bot", "--stages", "1", "--data-dir", link]);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("belongs to another user (uid 65534)", Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName));
        Assert.Equal("{\"ints\":{\"STAGE\":6,\"StageEvent\":6}}", File.ReadAllText(prefs));
    }

    private Dictionary<string, string> AsNobodyHome => new() { ["HOME"] = _root };

    private static int Count(string output, string line) => output.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    private static void Chown(string path, string user)
    {
        using var chown = Process.Start("chown", [user + ":" + user, path]);
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }
}

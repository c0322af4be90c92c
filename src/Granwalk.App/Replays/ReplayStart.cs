using Granwalk.Engine.Platform;
using Granwalk.Engine.Replay;

namespace Granwalk.App.Replays;

/// <summary>
/// Readies a <c>--replay</c> run before anything else is set up: reads the file, and makes a data
/// folder of its own holding the recorded saved data and a settings file of the recorded settings, so
/// the replay starts where the run did and leaves the player's own data alone.
/// </summary>
internal sealed class ReplayStart : IDisposable
{
    private ReplayStart(ReplayFile replay, string folder, AppOptions options)
    {
        Replay = replay;
        Folder = folder;
        Options = options;
    }

    public ReplayFile Replay { get; }

    /// <summary>The replay's own data folder, removed with this.</summary>
    public string Folder { get; }

    /// <summary>The command line's options as the recorded run had them (seed, scene, game size, data, settings).</summary>
    public AppOptions Options { get; }

    /// <exception cref="UsageException">The file cannot be read, is not a replay, or is from another version.</exception>
    public static ReplayStart Prepare(AppOptions options)
    {
        var path = options.Replay!;
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--replay: {path} cannot be read ({e.Message})");
        }
        catch (ReplayFormatException e)
        {
            throw new UsageException($"--replay: {path}: {e.Message}");
        }

        var header = replay.Header;
        if (header.GameVersion != AppVersion.Text)
        {
            throw new UsageException($"--replay: {path} was recorded by Granwalk {header.GameVersion}; this is {AppVersion.Text}, and a replay plays only in the version that made it");
        }

        var folder = Directory.CreateTempSubdirectory("granwalk-replay-").FullName;
        if (header.SavedData.Length > 0)
        {
            File.WriteAllBytes(Path.Combine(folder, PlayerPrefs.FileName), header.SavedData);
        }

        var settings = Path.Combine(folder, AppSettings.FileName);
        File.WriteAllText(settings, ReplaySettings.FileText(header.Settings));
        var replayed = options with
        {
            Seed = header.Seed,
            Scene = header.Scene,
            WindowWidth = header.ScreenWidth,
            WindowHeight = header.ScreenHeight,
            DataDir = folder,
            SettingsFile = settings,
            Bot = false,
            Human = null,
        };
        return new ReplayStart(replay, folder, replayed);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the replay's data folder {Folder} ({e.Message})");
        }
    }
}

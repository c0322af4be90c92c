using System.Diagnostics.CodeAnalysis;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Platform;

/// <summary>Where the player's data lives (the store, logs, SDK records, the device id file).</summary>
public static class DataPaths
{
    /// <summary>The folder name under the user's data folder.</summary>
    public const string AppFolderName = "Granwalk";

    private static readonly RunSlot<State> s_state = new();

    /// <summary>
    /// The data folder: what the app set (its <c>--data-dir</c>), else $XDG_DATA_HOME/Granwalk or
    /// ~/.local/share/Granwalk on Linux, ~/Library/Application Support/Granwalk on macOS,
    /// %APPDATA%\Granwalk on Windows. Reading it creates nothing (see <see cref="EnsureDataFolder"/>).
    /// Setting null returns to the default.
    /// </summary>
    [AllowNull]
    public static string DataFolder
    {
        get => s_state.Value.DataFolder ?? DefaultDataFolder();
        set => s_state.Value.DataFolder = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>Creates the data folder when missing, owner-only (0700 on Unix), and returns it.</summary>
    public static string EnsureDataFolder()
    {
        var folder = DataFolder;
        FileModes.EnsurePrivateFolder(folder);
        return folder;
    }

    /// <summary>The default data folder of this OS for the current user.</summary>
    /// <remarks>
    /// The home folder is taken as named even when it does not exist yet: .NET would otherwise answer
    /// an empty path, and the data would land in whatever folder the game was started from.
    /// </remarks>
    public static string DefaultDataFolder() => DefaultFor(
        OperatingSystem.IsWindows() ? OsFamily.Windows : OperatingSystem.IsMacOS() ? OsFamily.MacOS : OsFamily.Unix,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));

    internal static string DefaultFor(OsFamily os, Func<string, string?> environment, string home)
    {
        switch (os)
        {
            case OsFamily.Windows:
                var appData = environment("APPDATA");
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, AppFolderName);
            case OsFamily.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolderName);
            default:
                // The XDG rules ignore a relative XDG_DATA_HOME.
                var xdg = environment("XDG_DATA_HOME");
                return Path.Combine(!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share"), AppFolderName);
        }
    }

    internal enum OsFamily
    {
        Unix,
        MacOS,
        Windows,
    }

    private sealed class State
    {
        public string? DataFolder;
    }
}

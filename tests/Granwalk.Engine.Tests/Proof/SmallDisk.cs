using System.Diagnostics;

namespace Granwalk.Engine.Tests.Proof;

/// <summary>
/// A real file system of a few kilobytes (tmpfs) mounted on a fresh folder, for tests of what a full
/// disk does. Mounting needs root on Linux; <see cref="Unavailable"/> says why it cannot be had.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> s_unavailable = new(Probe);

    private SmallDisk(string path) => Path = path;

    /// <summary>Why no small disk can be mounted here, or null when one can.</summary>
    public static string? Unavailable => s_unavailable.Value;

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="kilobytes"/> KiB on a fresh temporary folder.</summary>
    public static SmallDisk Mount(int kilobytes)
    {
        var folder = Directory.CreateTempSubdirectory("granwalk-small-disk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", folder) is { } problem)
        {
            Directory.Delete(folder);
            throw new InvalidOperationException("mount failed: " + problem);
        }

        return new SmallDisk(folder);
    }

    /// <summary>Remounts the disk read-only (what a failing drive or a locked-down folder looks like, even to root).</summary>
    public void MakeReadOnly()
    {
        if (Run("mount", "-o", "remount,ro", Path) is { } problem)
        {
            throw new InvalidOperationException("remount failed: " + problem);
        }
    }

    public void Dispose()
    {
        Run("umount", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a tmpfs can be mounted on Linux only";
        }

        try
        {
            Mount(16).Dispose();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "no small file system to fill (" + e.Message + "); needs root and permission to mount";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "no mount command (" + e.Message + ")";
        }
    }

    // The problem the command reported, or null when it succeeded.
    private static string? Run(string command, params string[] arguments)
    {
        var info = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"exit {process.ExitCode}: {error.Trim()}";
    }
}

/// <summary>A fact that needs a mounted small disk; skipped (or failed, where required) with the reason where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute() : NeedingFactAttribute(SmallDisk.Unavailable);

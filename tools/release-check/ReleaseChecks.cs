namespace Granwalk.ReleaseCheck;

/// <summary>
/// The checks of one published target that a player's system depends on: the glibc its Linux
/// binaries need, the Windows executable's subsystem, the macOS minimum, and a notice for every
/// library compiled into the native window library.
/// </summary>
internal static class ReleaseChecks
{
    /// <summary>The lowest glibc the Linux build runs on, as the READMEs state it; libraylib.so sets it (hypot@GLIBC_2.35).</summary>
    public static readonly Version GlibcFloor = new(2, 35);

    /// <summary>The native window library's file name per system.</summary>
    public static readonly IReadOnlyList<string> WindowLibraries = ["libraylib.so", "raylib.dll", "libraylib.dylib"];

    /// <summary>What is wrong with the published folder of <paramref name="rid"/>, one line each; empty when nothing is.</summary>
    public static List<string> Problems(string rid, string folder, string notices, NativeComponents catalogue)
    {
        var problems = new List<string>();
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            foreach (var (file, glibc) in GlibcNeeded(folder))
            {
                if (glibc > GlibcFloor)
                {
                    problems.Add($"{Path.GetRelativePath(folder, file)} needs glibc {glibc}, above the stated {GlibcFloor}");
                }
            }
        }

        if (rid.StartsWith("win", StringComparison.Ordinal))
        {
            var exe = Path.Combine(folder, "Granwalk.exe");
            var subsystem = PeFile.Subsystem(File.ReadAllBytes(exe));
            if (subsystem != PeFile.GuiSubsystem)
            {
                problems.Add($"Granwalk.exe has PE subsystem {subsystem}, not {PeFile.GuiSubsystem} (GUI): Windows would open a console window beside the game");
            }
        }

        foreach (var library in WindowLibraries.Select(n => Path.Combine(folder, n)).Where(File.Exists))
        {
            var bytes = File.ReadAllBytes(library);
            foreach (var component in catalogue.Found(bytes))
            {
                if (!File.Exists(Path.Combine(notices, component.Notice)))
                {
                    problems.Add($"{Path.GetFileName(library)} holds {component.Name}, whose notice {component.Notice} is not in {notices}");
                }
            }

            foreach (var (family, count) in catalogue.Unplaced(bytes))
            {
                problems.Add($"{Path.GetFileName(library)} holds {count} symbols named {family}...: a component without a notice? Add it, or the reason it is none, to native-components.json");
            }
        }

        return problems;
    }

    /// <summary>The highest glibc version each ELF file under <paramref name="folder"/> needs.</summary>
    public static IEnumerable<(string File, Version Glibc)> GlibcNeeded(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            if (ElfFile.Is(bytes) && ElfFile.Highest(ElfFile.NeededVersions(bytes), "GLIBC_") is { } glibc)
            {
                yield return (file, glibc);
            }
        }
    }

    /// <summary>The highest macOS minimum of the Mach-O files under <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidDataException">No Mach-O file there.</exception>
    public static Version MacOSMinimum(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(File.ReadAllBytes).Where(b => MachOFile.Is(b)).Select(b => MachOFile.MinimumMacOS(b)).Max()
        ?? throw new InvalidDataException("no Mach-O file in " + folder);
}

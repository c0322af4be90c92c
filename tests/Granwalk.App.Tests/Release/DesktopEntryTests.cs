/*
 * Runs the install script from a copy of the release files in a folder with a hostile name, then
 * checks the entry it writes in two ways. An external validator must accept the file, and
 * ExecArguments undoes the escaping of its Exec value and must arrive back at the path the test
 * began with. The attribute at the end looks for that validator on PATH, and the outcome decides
 * whether the test may run. The game copy and the redirected data home share one temporary root,
 * deleted on disposal.
 */
using System.Text;
using Granwalk.App.Tests.Proof;

namespace Granwalk.App.Tests.Release;

/// <summary>
/// install-desktop-entry.sh run from a game folder whose path holds everything a desktop entry must
/// quote or escape; the entry it writes passes desktop-file-validate, and its Exec line, read back
/// as freedesktop.org's desktop entry format reads it, names the game in that folder and nothing else.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-desktop-").FullName;

    [DesktopEntryFact]
    public void TheEntryForAHostileFolderValidatesAndStartsTheGameInIt()
    {
        var game = Path.Combine(_root, "Gran walk ü & 100% $HOME \"q\" 'a' `x` \\b");
        Directory.CreateDirectory(Path.Combine(game, "content", "Icon"));
        var release = Path.Combine(ReleaseArchives.RepositoryRoot, "tools", "release");
        foreach (var file in new[] { "install-desktop-entry.sh", "Granwalk.desktop" })
        {
            File.Copy(Path.Combine(release, file), Path.Combine(game, file));
        }

        foreach (var icon in Directory.GetFiles(Path.Combine(ReleaseArchives.RepositoryRoot, "content", "Icon"), "Granwalk-*.png"))
        {
            File.Copy(icon, Path.Combine(game, "content", "Icon", Path.GetFileName(icon)));
        }

        var data = Path.Combine(_root, "data");
        // The script starts in _root, not in the game folder, so it has to find the game from its
        // own path. XDG_DATA_HOME makes it install under the temporary root.
        var install = AppRun.Exec("sh", [Path.Combine(game, "install-desktop-entry.sh")], _root, new Dictionary<string, string> { ["XDG_DATA_HOME"] = data });
        Assert.True(install.ExitCode == 0, install.Output);

        var entry = Path.Combine(data, "applications", "granwalk.desktop");
        var validate = AppRun.Exec(DesktopEntryFactAttribute.Validator!, [entry], _root);
        // Exit code 0 is not enough: a validator that succeeds but prints a warning fails the test
        // too.
        Assert.True(validate.ExitCode == 0 && validate.Output.Trim().Length == 0, validate.Output);

        var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // Comparing whole lists catches a path split at one of its spaces, which would give
        // several arguments.
        Assert.Equal([Path.Combine(game, "Granwalk")], ExecArguments(exec));
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "512x512", "apps", "granwalk.png")));
    }

    /// <summary>An Exec value as a launcher reads it: string escapes, then %% for %, then quoting.</summary>
    private static List<string> ExecArguments(string value)
    {
        // The first pass undoes string escapes, the second quoting, so a backslash in the path
        // takes four in the file: \\\\b becomes \\b here and \b below.
        var text = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                text.Append(value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c });
            }
            else if (value[i] == '%')
            {
                // A launcher would replace a code such as %f, so only a doubled percent sign may
                // pass: 100%% gives 100%.
                Assert.True(i + 1 < value.Length && value[i + 1] == '%', $"a field code or a lone % in {value}");
                text.Append('%');
                i++;
            }
            else
            {
                text.Append(value[i]);
            }
        }

        var arguments = new List<string>();
        var line = text.ToString();
        for (var i = 0; i < line.Length;)
        {
            if (line[i] == ' ')
            {
                i++;
                continue;
            }

            var argument = new StringBuilder();
            if (line[i] == '"')
            {
                for (i++; line[i] != '"'; i++)
                {
                    if (line[i] == '\\')
                    {
                        // Stepping onto the escaped character first means the append below adds it
                        // without its backslash.
                        Assert.Contains(line[++i], "\"`$\\");
                    }
                    else
                    {
                        Assert.DoesNotContain(line[i], "`$");
                    }

                    argument.Append(line[i]);
                }

                // Steps over the closing quote; text directly after it would start a new argument.
                i++;
            }
            else
            {
                for (; i < line.Length && line[i] != ' '; i++)
                {
                    // Outside quotes a reserved character is an error, not something to interpret.
                    Assert.DoesNotContain(line[i], "\"'\\><~|&;$*?#()`");
                    argument.Append(line[i]);
                }
            }

            arguments.Add(argument.ToString());
        }

        return arguments;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}

/// <summary>Needs desktop-file-validate (Debian: desktop-file-utils): skipped without it, or failed where CI requires it.</summary>
public sealed class DesktopEntryFactAttribute() : NeedingFactAttribute(Validator is null ? "no desktop-file-validate on PATH: install desktop-file-utils" : null)
{
    internal static string? Validator { get; } = Needs.OnPath("desktop-file-validate");
}

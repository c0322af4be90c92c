namespace Granwalk.Testing;

/// <summary>
/// Finds the outside programs the tests start, and says whether one that is missing may skip a test.
/// CI sets GRANWALK_REQUIRE_DISPLAY=1: there a missing display, program, second user or small disk
/// fails the test with the reason, so a broken install step cannot turn its tests green by skipping.
/// </summary>
public static class Needs
{
    /// <summary>True when a missing requirement must fail the test instead of skipping it.</summary>
    public static bool Required => Environment.GetEnvironmentVariable("GRANWALK_REQUIRE_DISPLAY") == "1";

    /// <summary>
    /// What a test that needs something does when <paramref name="missing"/> says it is absent: the
    /// reason as its skip, or, where <see cref="Required"/>, as the failure it reports instead.
    /// </summary>
    public static (string? Skip, string? Missing) SkipOrFail(string? missing) => Required ? (null, missing) : (missing, null);

    /// <summary>The full path of <paramref name="name"/> in the first PATH folder that holds it, or null.</summary>
    public static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// "a, b: not found on PATH (Debian: <paramref name="install"/>)" naming those of
    /// <paramref name="names"/> that are not on PATH, or null when all are.
    /// </summary>
    public static string? ProgramsMissing(string install, params string[] names) =>
        names.Where(n => OnPath(n) is null).ToList() is { Count: > 0 } missing
            ? $"{string.Join(", ", missing)}: not found on PATH (Debian: {install})"
            : null;
}

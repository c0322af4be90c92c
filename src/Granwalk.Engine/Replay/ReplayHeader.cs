namespace Granwalk.Engine.Replay;

/// <summary>
/// What a run starts from: the game's version, the seed, the first scene, the game screen's size, the
/// wall-clock moment it started, how often a state hash was taken, the settings that steer play and the
/// saved data as the run found it.
/// </summary>
public sealed record ReplayHeader
{
    public required string GameVersion { get; init; }

    public required int Seed { get; init; }

    public required string Scene { get; init; }

    public required int ScreenWidth { get; init; }

    public required int ScreenHeight { get; init; }

    /// <summary>The wall-clock start, Unix milliseconds (UTC): the day the run's calendar rules saw.</summary>
    public required long StartUnixMilliseconds { get; init; }

    /// <summary>The local time zone's offset from UTC at the start, minutes: the local day the run saw.</summary>
    public required int UtcOffsetMinutes { get; init; }

    /// <summary>Frames between two state hashes (1 or more).</summary>
    public required int CheckEvery { get; init; }

    /// <summary>Settings by name, as text; only those that steer play, never ids or keys.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; }

    /// <summary>The saved-data file's bytes at the start (empty when there was none).</summary>
    public required byte[] SavedData { get; init; }

    /// <summary>The setting named <paramref name="name"/>, or null.</summary>
    public string? Setting(string name)
    {
        foreach (var (key, value) in Settings)
        {
            if (key == name)
            {
                return value;
            }
        }

        return null;
    }
}

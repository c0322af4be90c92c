using Granwalk.Engine.Runs;

namespace Granwalk.Sdks;

/// <summary>
/// The haptics stand-in: every pattern is recorded to haptics.jsonl and handed to <see cref="Rumble"/>,
/// which the desktop backend sets to pulse a connected gamepad. Main thread.
/// </summary>
public static class Haptics
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>Plays a pattern on a device (a gamepad); null when none is connected or headless.</summary>
    public static Action<HapticPattern>? Rumble
    {
        get => S.Rumble;
        set => S.Rumble = value;
    }

    /// <summary>Patterns played so far in this run.</summary>
    public static int PlayedCount
    {
        get => S.PlayedCount;
        private set => S.PlayedCount = value;
    }

    /// <summary>Plays the success pattern.</summary>
    public static void Success() => Play(HapticPattern.Success);

    /// <summary>Plays a medium impact.</summary>
    public static void MediumImpact() => Play(HapticPattern.MediumImpact);

    private static void Play(HapticPattern pattern)
    {
        PlayedCount++;
        var rumble = Rumble;
        SdkRecorder.Record("haptics", pattern == HapticPattern.Success ? "success" : "mediumImpact", rumble is not null, static (w, rumbles) => w.WriteBoolean("rumble", rumbles));
        rumble?.Invoke(pattern);
    }

    private sealed class State
    {
        public Action<HapticPattern>? Rumble;
        public int PlayedCount;
    }
}

using Granwalk.Engine.Runs;

/// <summary>The device's region lookup through a platform bridge.</summary>
public static class PreciseLocale
{
    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

#pragma warning disable IDE1006 // the game's design fixes this name
    private static PlatformBridge? _platform
    {
        get => S.Platform;
        set => S.Platform = value;
    }
#pragma warning restore IDE1006

    private static PlatformBridge platform => _platform ??= new EditorBridge();

    /// <summary>The device's region code as the bridge reports it.</summary>
    public static string GetRegion() => platform.GetRegion();

    private sealed class State
    {
        public PlatformBridge? Platform;
    }
}

/// <summary>A platform's region lookup.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1715", Justification = "The publisher's own type name.")]
public interface PlatformBridge
{
    /// <summary>The region code.</summary>
    string GetRegion();
}

/// <summary>The region lookup off the phone: always "US".</summary>
public sealed class EditorBridge : PlatformBridge
{
    /// <inheritdoc />
    public string GetRegion() => "US";
}

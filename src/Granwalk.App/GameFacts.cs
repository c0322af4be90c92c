namespace Granwalk.App;

/// <summary>
/// The facts that make this build Granwalk rather than any game on the engine: what the engine is
/// given at start-up before anything reads it.
/// </summary>
internal static class GameFacts
{
    /// <summary>The package identifier when the settings name none.</summary>
    public const string PackageIdentifier = "com.larkmoor.granwalk";

    /// <summary>The device-id salt; it never changes, or every install's published id would.</summary>
    public const string DeviceIdSalt = "Granwalk device id v1\n";
}

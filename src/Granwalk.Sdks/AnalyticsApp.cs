namespace Granwalk.Sdks;

/// <summary>The analytics stand-in's app handle.</summary>
public sealed class AnalyticsApp
{
    internal AnalyticsApp()
    {
    }

    /// <summary>The default app's name.</summary>
    public string Name => "[DEFAULT]";
}

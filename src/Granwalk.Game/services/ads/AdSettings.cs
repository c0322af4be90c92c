using Granwalk.Sdks;

/// <summary>The bridge to the audience-network SDK's data-processing options.</summary>
public static class AdSettings
{
    /// <summary>Passes the options list to the native settings.</summary>
    public static void SetDataProcessingOptions(string[] options) => AudienceNetworkSettings.SetDataProcessingOptions(options);

    /// <summary>Passes the options with a country and a state code.</summary>
    public static void SetDataProcessingOptions(string[] options, int country, int state)
        => AudienceNetworkSettings.SetDataProcessingOptions(options, country, state);
}

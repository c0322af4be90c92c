namespace Granwalk.Sdks;

/// <summary>The audience-network stand-in's native settings: the data-processing options, written to ads.jsonl.</summary>
public static class AudienceNetworkSettings
{
    /// <summary>Sets the data-processing options.</summary>
    public static void SetDataProcessingOptions(string[] options)
        => SdkRecorder.Record("ads", "setDataProcessingOptions", w =>
        {
            w.WriteStartArray("options");
            foreach (var option in options)
            {
                w.WriteStringValue(option);
            }

            w.WriteEndArray();
        });

    /// <summary>Sets the data-processing options with a country and a state code.</summary>
    public static void SetDataProcessingOptions(string[] options, int country, int state)
        => SdkRecorder.Record("ads", "setDataProcessingOptions", w =>
        {
            w.WriteStartArray("options");
            foreach (var option in options)
            {
                w.WriteStringValue(option);
            }

            w.WriteEndArray();
            w.WriteNumber("country", country);
            w.WriteNumber("state", state);
        });
}

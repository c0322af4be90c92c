namespace Granwalk.Sdks;

/// <summary>What the mediation stand-in reports when it has initialised.</summary>
public sealed class SdkConfiguration(bool isSuccessfullyInitialized, string countryCode)
{
    /// <summary>True when initialisation succeeded.</summary>
    public bool IsSuccessfullyInitialized { get; } = isSuccessfullyInitialized;

    /// <summary>The country the network assumes.</summary>
    public string CountryCode { get; } = countryCode;
}

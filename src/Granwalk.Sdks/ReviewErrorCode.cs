namespace Granwalk.Sdks;

/// <summary>Error codes of the review flows; <see cref="NoError"/> is 0.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    StoreNotFound = 1,
    NoNetwork = 2,
    ErrorRequestingFlow = 3,
    ErrorLaunchingFlow = 4,
}

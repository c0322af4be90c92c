using Granwalk.Engine.Platform;
using Granwalk.Sdks;

/// <summary>
/// The two preconditions every ad operation checks, each with its warning: the SDK is initialised,
/// and the ad unit id is set. A failed check has been logged when these return false.
/// </summary>
public static class AdChecks
{
    /// <summary>False, with "Please initialize MaxSDK before you " + <paramref name="doing"/>, until the SDK is ready.</summary>
    public static bool SdkReady(string doing)
    {
        if (AdMediation.IsInitialized())
        {
            return true;
        }

        Log.Warning("Please initialize MaxSDK before you " + doing);
        return false;
    }

    /// <summary>False, with the "EMPTY Ad Unit ID" warning for <paramref name="verb"/> and <paramref name="kind"/>, when the id is empty.</summary>
    public static bool HasId(string id, string verb, string kind)
    {
        if (!string.IsNullOrEmpty(id))
        {
            return true;
        }

        Log.Warning($"Trying to {verb} <color=blue>{kind}</color> Ad with EMPTY Ad Unit ID!");
        return false;
    }
}

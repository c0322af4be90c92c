namespace Granwalk.Sdks;

/// <summary>The outcome of the analytics dependency check; <see cref="Available"/> (0) means ready.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

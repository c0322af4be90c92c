namespace Granwalk.Sdks;

/// <summary>The haptic patterns the game plays.</summary>
public enum HapticPattern
{
    Success,
    MediumImpact,
}

namespace Granwalk.Sdks;

/// <summary>Where a banner sits in the window.</summary>
public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

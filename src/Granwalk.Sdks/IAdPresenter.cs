namespace Granwalk.Sdks;

/// <summary>How the mediation stand-in draws its ads.</summary>
public interface IAdPresenter
{
    /// <summary>Builds the full-window overlay of a show (main thread).</summary>
    IAdOverlayView CreateOverlay(AdShowing showing);

    /// <summary>Builds a banner strip, hidden until shown (main thread).</summary>
    IBannerView CreateBanner(AdInfo info, BannerPosition position);
}

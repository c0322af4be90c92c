namespace Granwalk.Sdks;

/// <summary>How the mediation stand-in draws its ads.</summary>
public interface IAdPresenter
{
    /// <summary>Builds the full-window overlay of a show (main thread).</summary>
    IAdOverlayView CreateOverlay(AdShowing showing);

    /// <summary>Builds a banner strip as the banner is created, hidden until an ad fills and shows it (main thread).</summary>
    IBannerView CreateBanner(BannerPosition position);
}

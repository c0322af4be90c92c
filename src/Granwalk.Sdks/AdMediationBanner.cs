namespace Granwalk.Sdks;

public static partial class AdMediation
{
    /// <summary>Creates the banner of the ad unit at a position and starts loading it; it stays hidden until shown.</summary>
    public static void CreateBanner(string adUnitId, BannerPosition position)
    {
        Record("createBanner", w =>
        {
            w.WriteString("adUnitId", adUnitId);
            w.WriteString("position", position.ToString());
        });
        if (S.Banners.ContainsKey(adUnitId))
        {
            return;
        }

        // The strip is built with the banner, at start-up, rather than when its first ad arrives in play.
        var banner = new BannerState(adUnitId) { View = Presenter?.CreateBanner(position) };
        S.Banners[adUnitId] = banner;
        LoadBanner(banner);
    }

    /// <summary>Shows the banner; an impression is paid whenever a loaded banner comes into view.</summary>
    public static void ShowBanner(string adUnitId)
    {
        Record("showBanner", w => w.WriteString("adUnitId", adUnitId));
        if (S.Banners.TryGetValue(adUnitId, out var banner) && !banner.Visible)
        {
            banner.Visible = true;
            UpdateBanner(banner);
        }
    }

    /// <summary>Hides the banner; it stays loaded.</summary>
    public static void HideBanner(string adUnitId)
    {
        Record("hideBanner", w => w.WriteString("adUnitId", adUnitId));
        if (S.Banners.TryGetValue(adUnitId, out var banner) && banner.Visible)
        {
            banner.Visible = false;
            UpdateBanner(banner);
        }
    }

    /// <summary>True while the banner of the ad unit is loaded and in view.</summary>
    public static bool IsBannerShowing(string adUnitId)
        => S.Banners.TryGetValue(adUnitId, out var banner) && banner.Visible && banner.Info is not null;

    private static void LoadBanner(BannerState banner)
    {
        var filled = S.Random.Fraction() < Settings.FillRate;
        SdkClock.After(Settings.LatencySeconds, () =>
        {
            if (!S.Banners.TryGetValue(banner.AdUnitId, out var current) || !ReferenceEquals(current, banner))
            {
                return;
            }

            if (!filled)
            {
                Record("adLoadFailed", w =>
                {
                    w.WriteString("adUnitId", banner.AdUnitId);
                    w.WriteString("format", nameof(AdFormat.Banner));
                    w.WriteNumber("code", ErrorInfo.NoFill);
                });
                Banner.RaiseLoadFailed(banner.AdUnitId, new ErrorInfo(ErrorInfo.NoFill, "No Fill"));
                SdkClock.After(Settings.BannerRetrySeconds, () => LoadBanner(banner));
                return;
            }

            banner.Info = NewInfo(banner.AdUnitId, AdFormat.Banner);
            banner.View?.Fill(banner.Info);
            Record("adLoaded", w => WriteInfo(w, banner.Info));
            Banner.RaiseLoaded(banner.AdUnitId, banner.Info);
            UpdateBanner(banner);
        });
    }

    private static void UpdateBanner(BannerState banner)
    {
        if (banner.Info is null)
        {
            return;
        }

        if (!banner.Visible)
        {
            banner.View?.Hide();
            return;
        }

        banner.View?.Show();
        var info = banner.Info;
        Record("bannerImpression", info, static (w, shown) => WriteInfo(w, shown));
        SdkClock.After(0, () => PayRevenue(AdFormat.Banner, info.AdUnitIdentifier, info));
    }

    private sealed class BannerState(string adUnitId)
    {
        public string AdUnitId { get; } = adUnitId;

        public bool Visible { get; set; }

        public AdInfo? Info { get; set; }

        public IBannerView? View { get; set; }
    }
}

namespace Granwalk.Sdks;

public static partial class AdMediation
{
    /// <summary>Interstitial events, all delivered on the main thread.</summary>
    public static class Interstitial
    {
        /// <summary>An interstitial finished loading.</summary>
        public static event Action<string, AdInfo>? OnAdLoadedEvent;

        /// <summary>A load did not fill.</summary>
        public static event Action<string, ErrorInfo>? OnAdLoadFailedEvent;

        /// <summary>The overlay opened.</summary>
        public static event Action<string, AdInfo>? OnAdDisplayedEvent;

        /// <summary>A show was refused.</summary>
        public static event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;

        /// <summary>The ad was tapped.</summary>
        public static event Action<string, AdInfo>? OnAdClickedEvent;

        /// <summary>The overlay closed.</summary>
        public static event Action<string, AdInfo>? OnAdHiddenEvent;

        /// <summary>An impression was paid.</summary>
        public static event Action<string, AdInfo>? OnAdRevenuePaidEvent;

        internal static void RaiseLoaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);

        internal static void RaiseLoadFailed(string id, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);

        internal static void RaiseDisplayed(string id, AdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);

        internal static void RaiseDisplayFailed(string id, ErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);

        internal static void RaiseClicked(string id, AdInfo info) => OnAdClickedEvent?.Invoke(id, info);

        internal static void RaiseHidden(string id, AdInfo info) => OnAdHiddenEvent?.Invoke(id, info);

        internal static void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);

        internal static void Clear()
        {
            OnAdLoadedEvent = null;
            OnAdLoadFailedEvent = null;
            OnAdDisplayedEvent = null;
            OnAdDisplayFailedEvent = null;
            OnAdClickedEvent = null;
            OnAdHiddenEvent = null;
            OnAdRevenuePaidEvent = null;
        }
    }

    /// <summary>Rewarded-video events, all delivered on the main thread.</summary>
    public static class Rewarded
    {
        /// <summary>A rewarded video finished loading.</summary>
        public static event Action<string, AdInfo>? OnAdLoadedEvent;

        /// <summary>A load did not fill.</summary>
        public static event Action<string, ErrorInfo>? OnAdLoadFailedEvent;

        /// <summary>The overlay opened.</summary>
        public static event Action<string, AdInfo>? OnAdDisplayedEvent;

        /// <summary>A show was refused.</summary>
        public static event Action<string, ErrorInfo, AdInfo>? OnAdDisplayFailedEvent;

        /// <summary>The ad was tapped.</summary>
        public static event Action<string, AdInfo>? OnAdClickedEvent;

        /// <summary>The overlay closed (before or after the reward event).</summary>
        public static event Action<string, AdInfo>? OnAdHiddenEvent;

        /// <summary>The video was watched to the end (before or after the hidden event).</summary>
        public static event Action<string, Reward, AdInfo>? OnAdReceivedRewardEvent;

        /// <summary>An impression was paid.</summary>
        public static event Action<string, AdInfo>? OnAdRevenuePaidEvent;

        internal static void RaiseLoaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);

        internal static void RaiseLoadFailed(string id, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);

        internal static void RaiseDisplayed(string id, AdInfo info) => OnAdDisplayedEvent?.Invoke(id, info);

        internal static void RaiseDisplayFailed(string id, ErrorInfo error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(id, error, info);

        internal static void RaiseClicked(string id, AdInfo info) => OnAdClickedEvent?.Invoke(id, info);

        internal static void RaiseHidden(string id, AdInfo info) => OnAdHiddenEvent?.Invoke(id, info);

        internal static void RaiseReceivedReward(string id, Reward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(id, reward, info);

        internal static void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);

        internal static void Clear()
        {
            OnAdLoadedEvent = null;
            OnAdLoadFailedEvent = null;
            OnAdDisplayedEvent = null;
            OnAdDisplayFailedEvent = null;
            OnAdClickedEvent = null;
            OnAdHiddenEvent = null;
            OnAdReceivedRewardEvent = null;
            OnAdRevenuePaidEvent = null;
        }
    }

    /// <summary>Banner events, all delivered on the main thread.</summary>
    public static class Banner
    {
        /// <summary>A banner finished loading.</summary>
        public static event Action<string, AdInfo>? OnAdLoadedEvent;

        /// <summary>A banner load did not fill (it tries again by itself).</summary>
        public static event Action<string, ErrorInfo>? OnAdLoadFailedEvent;

        /// <summary>An impression was paid.</summary>
        public static event Action<string, AdInfo>? OnAdRevenuePaidEvent;

        internal static void RaiseLoaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);

        internal static void RaiseLoadFailed(string id, ErrorInfo error) => OnAdLoadFailedEvent?.Invoke(id, error);

        internal static void RaiseRevenuePaid(string id, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(id, info);

        internal static void Clear()
        {
            OnAdLoadedEvent = null;
            OnAdLoadFailedEvent = null;
            OnAdRevenuePaidEvent = null;
        }
    }
}

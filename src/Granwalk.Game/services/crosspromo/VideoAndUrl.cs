using Granwalk.Engine.Platform;
using Granwalk.Engine.UI;

namespace Larkmoor;

/// <summary>One promoted app: its name, promo clip, weight and store pages.</summary>
[Serializable]
public sealed class VideoAndUrl
{
    public string? name;
    public VideoClip? videoClip;
    public float weight = 1;
    public string? iosUrl;
    public string? androidUrl;

    /// <summary>The store page for the build target.</summary>
    public string? url => AppInfo.BuildTarget == BuildTarget.IOS ? iosUrl : androidUrl;
}

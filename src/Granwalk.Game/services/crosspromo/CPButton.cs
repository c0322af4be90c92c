using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Runs;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

namespace Larkmoor;

/// <summary>
/// A promotion button for other apps: plays a promo clip drawn by weight each time it is enabled or
/// the app comes back to the foreground, and opens the store page of the app showing when tapped.
/// </summary>
public sealed class CPButton : Behaviour
{
    [SerializeField]
    private VideoPlayer? _vp;

    [SerializeField]
    private CPVideoList? _videoList;

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    // Draws come at focus changes, which the player makes: they get a stream apart from the game's.

    private int _mediaIndex;

    /// <summary>The entry showing now.</summary>
    public int MediaIndex => _mediaIndex;

    protected override void Awake()
    {
        _videoList ??= Resources.Load<CPVideoList>("VideoList");
        _vp ??= GetComponent<VideoPlayer>();
        var list = _videoList?.list;
        if (list is not null)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var entry = list[i];
                if (string.IsNullOrEmpty(entry.url) || entry.videoClip is null)
                {
                    Log.Warning("Removing " + entry.name + " because it does not contain store url or video");
                    list.RemoveAt(i);
                }
            }

            list.Sort(static (a, b) => b.weight.CompareTo(a.weight));
        }

        if (list is null || list.Count == 0)
        {
            Log.Error("No CP video and url found!");
            Destroy(GameObject);
            return;
        }

        GetComponentInChildren<Button>(true)?.OnClick.AddListener(linkToStore);
    }

    protected override void OnEnable() => shuffleVideo();

    protected override void OnDisable() => _vp?.Stop();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            shuffleVideo();
        }
        else
        {
            _vp?.Stop();
        }
    }

    private void shuffleVideo()
    {
        if (_videoList is not { count: > 0 } videos || _vp is null)
        {
            return;
        }

        var total = 0f;
        for (var i = 0; i < videos.count; i++)
        {
            total += videos[i].weight;
        }

        var r = S.Shuffle.Range(0f, total);
        for (var i = 0; i < videos.count; i++)
        {
            if (r < videos[i].weight)
            {
                _mediaIndex = i;
                break;
            }

            r -= videos[i].weight;
        }

        if (_mediaIndex >= videos.count)
        {
            return;
        }

        _vp.Clip = videos[_mediaIndex].videoClip;
        _vp.Play();
    }

    private void linkToStore()
    {
        if (_videoList is { count: > 0 } videos && _mediaIndex < videos.count && videos[_mediaIndex].url is { } url)
        {
            // No link opener on this system: show the page's link instead of doing nothing visible.
            // A refused link is only logged; it is not one to type in.
            if (!UrlOpener.Open(url) && UrlOpener.BrowserLink(url) is { } link)
            {
                LinkToast.Show(link);
            }
        }
    }

    private void stopPlayback() => _vp?.Stop();

    private sealed class State
    {
        public readonly RandStream Shuffle = Rand.Stream("crosspromo");
    }
}

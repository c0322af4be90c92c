using System.Text;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Replay;

namespace Larkmoor;

/// <summary>
/// The once-a-day access record: the day rule, the record, its HTTP POST and the retries. Runs on the
/// main thread; the request itself runs off it and its completion comes back to it.
/// </summary>
public sealed class Accessor
{
    public const string LAST_ACCESS = "PREF_LAST_ACCESS_DATE";
    public const int RETRY_DELAY_MILLISECOND = 3000;

    /// <summary>The outside answers the access record waits for: the HTTP result, the retry delay's end.</summary>
    internal const string HttpChannel = "access.http";
    internal const string RetryChannel = "access.retry";

    public readonly int RETRY_THRESHOLD;
    public readonly string URL;

#pragma warning disable IDE1006 // the game's design fixes these names
    private bool isInstall;
    private int retryCount;
    private byte[]? bodyBuffer;
#pragma warning restore IDE1006
    private readonly bool _onPhone;
    private readonly PlayerLoop? _loop;
    private readonly TimeProvider _clock;

    /// <summary>Creates the accessor for the platform the app runs on, on the run's clock.</summary>
    public Accessor()
        : this(AppInfo.IsMobilePlatform, null, WallClock.Provider)
    {
    }

    /// <summary>
    /// Creates the accessor as on a phone or elsewhere, optionally posting to another endpoint, with the
    /// clock that gives today's date, the retry delay and the attempt timeout.
    /// </summary>
    internal Accessor(bool onPhone, string? url, TimeProvider clock)
    {
        Log.Info("[EVERYDAY] ACCESSOR");
        _onPhone = onPhone;
        _clock = clock;
        _loop = PlayerLoop.HasCurrent ? PlayerLoop.Current : null;
        if (onPhone)
        {
            RETRY_THRESHOLD = 10;
            URL = url ?? PublisherSettings.ProductionAccessUrl;
        }
        else
        {
            RETRY_THRESHOLD = 3;
            URL = url ?? PublisherSettings.DevelopmentAccessUrl;
            if (PlayerPrefs.HasKey(LAST_ACCESS))
            {
                PlayerPrefs.SetString(LAST_ACCESS, "TEST");
            }
        }
    }

    /// <summary>The region code of the record.</summary>
    public string CountryCode => PreciseLocale.GetRegion();

    /// <summary>"android", "ios" or "unknown", by the platform the app runs on.</summary>
    public string Platform => !_onPhone ? "unknown" : AppInfo.RunningPlatform switch
    {
        RuntimePlatformKind.Android => "android",
        RuntimePlatformKind.IOS => "ios",
        _ => "unknown",
    };

    /// <summary>Attempts made so far in this run (the first post and its retries).</summary>
    public int Attempts { get; private set; }

    /// <summary>Applies the once-a-day rule and posts the record when it is due.</summary>
    public void Access()
    {
        Log.Info("[EVERYDAY] Did Access Today? " + (DidAccessToday() ? "True" : "False"));
        if (!DidAccessToday())
        {
            CreateFormAndPostV2();
        }
    }

    // A request still out when its run's loop ended must not act in a later run.
    private bool IsOurRun => PlayerLoop.HasCurrent && ReferenceEquals(_loop, PlayerLoop.Current);

    private string Today => _clock.GetUtcNow().UtcDateTime.ToShortDateString();

    private bool DidAccessToday()
    {
        var last = PlayerPrefs.GetString(LAST_ACCESS, "new");
        isInstall = last == "new";
        return last == Today;
    }

    private void CreateFormAndPostV2()
    {
        Log.Info("[EVERYDAY] Posting V2 " + URL);
        var identifier = EveryDay.identifier;
        var data = new AccessData
        {
            cc = CountryCode,
            platform = Platform,
            packageName = AppInfo.PackageIdentifier,
            cuid = identifier?.CustomUser ?? "",
            idfv = identifier?.ForVendor ?? "",
            idfa = identifier is { TrackingEnabled: true } ? identifier.ForAdvertising : "",
            accessType = isInstall ? "install" : "access",
        };
        bodyBuffer = Encoding.UTF8.GetBytes(JsonRecord.ToJson(data));
        PostAccessV2();
    }

    private void PostAccessV2()
    {
        var body = bodyBuffer;
        if (body is null)
        {
            return;
        }

        Attempts++;
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, PublisherSettings.AccessTimeoutSeconds));
        if (_loop is { Time.FrameCount: 0 } loop)
        {
            // The HTTP stack's first use (its handlers and connection pool, with nothing listening a
            // failed connection and its exceptions) would compete with the first frame for the CPU: a
            // start's attempt goes out in the frame after it, once it has been presented.
            MainThread.Post(() => AfterFrame(loop, () => MainThread.Post(() => Send(body, timeout))));
            return;
        }

        Send(body, timeout);
    }

    // Runs the action once the frame in progress (the first, at a start) has ended.
    private static void AfterFrame(PlayerLoop loop, Action action)
    {
        void Once()
        {
            loop.FrameEnded -= Once;
            action();
        }

        loop.FrameEnded += Once;
    }

    private void Send(byte[] body, TimeSpan timeout)
    {
        // The HTTP stack's first use builds its handlers and connection pool: off the main thread too.
        var url = URL;
        var clock = _clock;
        OutsideReplies.Request(
            HttpChannel,
            async () => (await Task.Run(() => AccessHttp.PostAsync(url, body, timeout, clock)).ConfigureAwait(false)).ToAnswer(),
            answer =>
            {
                if (IsOurRun)
                {
                    onWebRequestComplete(AccessResponse.FromAnswer(answer)).Forget();
                }
            });
    }

    private async Task onWebRequestComplete(AccessResponse response)
    {
        if (response.IsNetworkError || response.IsHttpError)
        {
            if (retryCount < RETRY_THRESHOLD)
            {
                retryCount++;
                Log.Info($"[EVERYDAY] ERROR: {response.ResponseCode}");
                await RealTimeDelay(RETRY_DELAY_MILLISECOND, _clock);
                if (IsOurRun)
                {
                    PostAccessV2();
                }
            }

            return;
        }

        Log.Info($"[EVERYDAY] SUCCESSFUL: {response.ResponseCode}");
        PlayerPrefs.SetString(LAST_ACCESS, Today);
        bodyBuffer = null;
    }

    // The retry waits on the accessor's clock (the wall clock in a run), not game time, and resumes on
    // the main thread.
    private static Task RealTimeDelay(int milliseconds, TimeProvider clock)
    {
        var resume = new TaskCompletionSource();
        OutsideReplies.Request(
            RetryChannel,
            async () =>
            {
                await Task.Delay(TimeSpan.FromMilliseconds(milliseconds), clock).ConfigureAwait(false);
                return "";
            },
            _ => resume.SetResult());
        return resume.Task;
    }
}

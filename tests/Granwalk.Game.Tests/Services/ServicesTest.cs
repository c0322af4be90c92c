using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;
using Granwalk.Sdks;
using Larkmoor;

namespace Granwalk.Game.Tests.Services;

/// <summary>A headless loop with a fresh store, fresh publisher services and stand-ins recording into a temporary data folder.</summary>
public abstract class ServicesTest : EngineTest
{
    protected ServicesTest()
    {
        DataFolder = Directory.CreateTempSubdirectory("granwalk-services-").FullName;
        SdkStandIns.ResetAll();
        SdkRecorder.DataFolder = DataFolder;
        PublisherSettings.Reset();
        EveryDay.Reset();
        AdsManager.instance = null;
        EventsManager.instance = null;
        TimeInterstitialShower.instance = null;
        AppInfo.AdvertisingIdentifier = null;
        PlayerPrefs.Open(DataFolder);
    }

    protected string DataFolder { get; }

    /// <summary>Ticks frames (sleeping a little between them) until the condition holds, failing after a wall-clock limit.</summary>
    protected void TickUntil(Func<bool> condition, double wallSeconds = 20)
    {
        var limit = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "condition not met in time");
            Tick();
            Thread.Sleep(2);
        }
    }

    /// <summary>Ticks frames for a span of wall-clock time.</summary>
    protected void TickFor(double wallSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < until)
        {
            Tick();
            Thread.Sleep(2);
        }
    }
}

using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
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
        PublisherSettings.DevelopmentAccessPort = ClosedPort();
        EveryDay.Reset();
        AdsManager.instance = null;
        EventsManager.instance = null;
        TimeInterstitialShower.instance = null;
        AppInfo.AdvertisingIdentifier = null;
        PlayerPrefs.Open(DataFolder);
        Resources.ContentRoot = RepoContent.Root;
        Resources.ClearCache();
    }

    protected string DataFolder { get; }

    private static int ClosedPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Records of one stand-in's file, oldest first.</summary>
    protected List<System.Text.Json.JsonElement> Records(string file)
    {
        var path = Path.Combine(DataFolder, file + ".jsonl");
        return File.Exists(path)
            ? [.. File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone())]
            : [];
    }

    /// <summary>Adds a component to a new inactive object, lets <paramref name="setup"/> set its fields, then activates it.</summary>
    protected static T Create<T>(Action<T>? setup = null)
        where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        setup?.Invoke(component);
        go.SetActive(true);
        return component;
    }
}

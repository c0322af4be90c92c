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
        SdkRecorder.DataFolder = DataFolder;
        PublisherSettings.DevelopmentAccessPort = ClosedPort();
        PlayerPrefs.Open(DataFolder);
    }

    protected string DataFolder { get; }

    // A loopback port that refuses every connection for the whole test run: bound but never listening,
    // so no other test or process on the machine can be handed the same port and answer on it.
    private static readonly System.Net.Sockets.Socket s_refusing = BindWithoutListening();

    private static int ClosedPort() => ((System.Net.IPEndPoint)s_refusing.LocalEndPoint!).Port;

    private static System.Net.Sockets.Socket BindWithoutListening()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return socket;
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

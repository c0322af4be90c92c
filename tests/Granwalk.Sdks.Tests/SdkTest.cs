using System.Text.Json;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Sdks.Tests;

/// <summary>A headless loop with every stand-in reset and recording into a fresh temporary data folder.</summary>
public abstract class SdkTest : EngineTest
{
    protected SdkTest()
    {
        DataFolder = Directory.CreateTempSubdirectory("granwalk-sdk-").FullName;
        SdkRecorder.DataFolder = DataFolder;
    }

    protected string DataFolder { get; }

    /// <summary>The records of one stand-in's file, oldest first.</summary>
    protected List<JsonElement> Records(string file)
    {
        var path = Path.Combine(DataFolder, file + ".jsonl");
        if (!File.Exists(path))
        {
            return [];
        }

        return [.. File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone())];
    }

    /// <summary>The event names of one stand-in's file, oldest first.</summary>
    protected List<string> Events(string file) => Records(file).ConvertAll(r => r.GetProperty("event").GetString()!);
}

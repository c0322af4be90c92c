using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Proof;

/// <summary>The store on a real file system that runs out of space (the write-failure seam is covered in PlayerPrefsTests).</summary>
public sealed class FullDiskTests : EngineTest, IDisposable
{
    private SmallDisk? _disk;

    public new void Dispose()
    {
        PlayerPrefs.Close();
        base.Dispose();
        _disk?.Dispose();
    }

    [SmallDiskFact]
    public void AFullDiskKeepsTheOldFileLogsOnceAndTheGameGoesOn()
    {
        _disk = SmallDisk.Mount(16);
        var folder = Path.Combine(_disk.Path, "data");
        var file = Path.Combine(folder, PlayerPrefs.FileName);
        PlayerPrefs.Open(folder);
        PlayerPrefs.SetInt("STAGE", 3);
        PlayerPrefs.SetString("PREF_IDCU", "0123456789abcdef0123456789abcdef");
        Tick();
        var before = File.ReadAllBytes(file);
        var filler = Path.Combine(_disk.Path, "filler");
        FillUp(filler);

        PlayerPrefs.SetInt("STAGE", 4);
        Tick();
        PlayerPrefs.SetString("padding", new string('x', 3000));
        var gameTime = Loop.Time.GameTime;
        Tick(120);

        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal([PlayerPrefs.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        var line = Assert.Single(LogLines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(file, line.Message);
        Assert.True(Loop.Time.GameTime > gameTime + 1.9, "the loop stopped running frames");
        Assert.Equal(4, PlayerPrefs.GetInt("STAGE"));
        Assert.True(PlayerPrefs.HasUnsavedChanges);

        // Space comes back: the next change writes everything kept in memory.
        File.Delete(filler);
        PlayerPrefs.SetInt("STAGE", 5);
        Tick();
        PlayerPrefs.Close();
        PlayerPrefs.Open(folder);
        Assert.Equal(5, PlayerPrefs.GetInt("STAGE"));
        Assert.Equal(3000, PlayerPrefs.GetString("padding").Length);
        Assert.Single(LogLines.Lines);
    }

    /// <summary>Writes to <paramref name="path"/> until the file system reports it is full.</summary>
    private static void FillUp(string path)
    {
        var chunk = new byte[512];
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        try
        {
            for (var i = 0; i < 1024; i++)
            {
                stream.Write(chunk);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            return;
        }

        Assert.Fail("the small disk never filled up");
    }
}

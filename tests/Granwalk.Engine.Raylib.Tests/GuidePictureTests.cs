namespace Granwalk.Engine.Raylib.Tests;

/// <summary>The pictures the README and the guides show are the game as a player sees it: fully opaque.</summary>
public sealed class GuidePictureTests
{
    [Fact]
    public void EveryPictureInTheGuidesIsOpaque()
    {
        var shots = Path.Combine(Path.GetDirectoryName(Probe.ProbeProgram.RepositoryContent())!, "docs", "shots");
        var pictures = Directory.GetFiles(shots, "*.png");
        Assert.NotEmpty(pictures);
        var translucent = new List<string>();
        foreach (var file in pictures)
        {
            using var picture = new Picture(file);
            var count = picture.Count(0, 0, picture.Width, picture.Height, c => c.A != 255);
            if (count > 0)
            {
                translucent.Add($"{Path.GetFileName(file)}: {count} pixels");
            }
        }

        Assert.True(translucent.Count == 0, "translucent: " + string.Join(", ", translucent));
    }
}

using Granwalk.App.ContentCheck;

namespace Granwalk.App.Tests;

public sealed class ContentCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "granwalk-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void TheGamesContentMeetsEveryExpectation()
    {
        var problems = ContentChecker.Run(Path.Combine(AppContext.BaseDirectory, "content"));

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ABrokenStageIsReportedOneLinePerProblemNamingTheFile()
    {
        // The end trigger sits on the last route point, the ground is tagged, a tree stands on the
        // route, the second route point carries a collider, and STAGE2 and STAGE15 are missing.
        Write("Prefabs/Stage/STAGE1.json", """
            {"name": "STAGE1", "children": [
              {"name": "P0", "position": [0, 0, 0], "children": [
                {"name": "Ground", "tag": "BACKGROUND", "position": [0, -0.5, 10], "components": [{"type": "BoxCollider", "fields": {"Size": [40, 1, 60]}}]},
                {"name": "Tree", "tag": "BACKGROUND", "position": [0, 0, 5], "components": [{"type": "BoxCollider", "fields": {"Size": [1, 4, 1], "Center": [0, 2, 0]}}]},
                {"name": "End", "tag": "END", "position": [0, 0, 20.4], "components": [{"type": "BoxCollider", "fields": {"Size": [8, 3, 0.1], "Center": [0, 1.5, 0], "IsTrigger": true}}]}
              ]},
              {"name": "P1", "position": [0, 0, 10], "components": [{"type": "BoxCollider"}]},
              {"name": "P2", "position": [0, 0, 20]}
            ]}
            """);
        Write("Prefabs/Stage/STAGE3.json", """{"name": "STAGE3", "children": [{"name": "P0"}]}""");
        Write("Prefabs/Broken.json", """{"name": "Broken", "components": [{"type": "NoSuchComponent"}]}""");

        var problems = ContentChecker.Run(_root);

        string[] expected =
        [
            "Prefabs/Stage/STAGE1.json: the end trigger is reached only at the last route point",
            "Prefabs/Stage/STAGE1.json: ground P0/Ground is tagged \"BACKGROUND\"",
            "Prefabs/Stage/STAGE1.json: scenery P0/Tree stands on the route",
            "Prefabs/Stage/STAGE1.json: route point P1 carries BoxCollider",
            "Prefabs/Stage/STAGE3.json: comes after a gap (STAGE2 is missing)",
            "Prefabs/Stage/STAGE3.json: has 1 route point(s)",
            "Prefabs/Stage/STAGE15.json: missing",
            "Prefabs/Broken.json",
            "Sounds/Ingame.wav: missing",
            "Prefabs/UI/Popup/GameTitle.json: missing",
            "Scenes/Game.json: missing",
        ];
        var all = string.Join("\n", problems);
        foreach (var start in expected)
        {
            Assert.True(problems.Any(p => p.StartsWith(start, StringComparison.Ordinal)), $"no \"{start}\" in:\n{all}");
        }

        Assert.Contains(problems, p => p.StartsWith("Prefabs/Broken.json", StringComparison.Ordinal) && p.Contains("NoSuchComponent", StringComparison.Ordinal));
        Assert.All(problems, p => Assert.DoesNotContain('\n', p));
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

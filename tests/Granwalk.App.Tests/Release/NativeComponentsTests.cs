using System.Text;
using Granwalk.ReleaseCheck;

namespace Granwalk.App.Tests.Release;

/// <summary>
/// The licence check on a made-up window library: a listed component needs its notice, and a
/// library the list does not know (a raylib update bringing one in) stops the release by name.
/// </summary>
public sealed class NativeComponentsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("granwalk-components-").FullName;

    [Theory]
    [InlineData(true, false, new string[0])]
    [InlineData(false, false, new[] { "GLFW-zlib.txt" })]
    [InlineData(true, true, new[] { "nsvg" })]
    [InlineData(false, true, new[] { "GLFW-zlib.txt", "nsvg" })]
    public void AComponentWithoutItsNoticeOrAnUnlistedLibraryIsAProblem(bool withNotice, bool withUnlisted, string[] problemsNaming)
    {
        var catalogue = NativeComponents.Load(Path.Combine(ReleaseArchives.RepositoryRoot, "tools", "release", "licences", "native-components.json"));
        var names = new List<string> { "glfwInit", "glfwTerminate", "GLFW: Failed to initialize GLFW" };
        if (withUnlisted)
        {
            names.AddRange(Enumerable.Range(0, NativeComponents.FamilyThreshold).Select(i => $"nsvg__parsePath{i}"));
        }

        // Fewer names than a family takes are strays, whatever their prefix.
        names.AddRange(Enumerable.Range(0, NativeComponents.FamilyThreshold - 1).Select(i => $"zz_stray{i}"));
        var folder = Directory.CreateDirectory(Path.Combine(_root, "game")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "libraylib.dylib"), Encoding.ASCII.GetBytes("\0" + string.Join('\0', names) + "\0"));
        var notices = Directory.CreateDirectory(Path.Combine(_root, "licences")).FullName;
        if (withNotice)
        {
            File.WriteAllText(Path.Combine(notices, "GLFW-zlib.txt"), "zlib");
        }

        var problems = ReleaseChecks.Problems("osx-arm64", folder, notices, catalogue);
        Assert.Equal(problemsNaming.Length, problems.Count);
        Assert.All(problemsNaming, name => Assert.Contains(problems, p => p.Contains(name, StringComparison.Ordinal)));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}

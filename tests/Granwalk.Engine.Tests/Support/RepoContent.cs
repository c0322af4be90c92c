namespace Granwalk.Engine.Tests.Support;

/// <summary>Locates the repository's content folder from the test binaries.</summary>
public static class RepoContent
{
    /// <summary>The repository's content/ folder (the folder beside Granwalk.slnx).</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Granwalk.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("No Granwalk.slnx above " + AppContext.BaseDirectory);
    }
}

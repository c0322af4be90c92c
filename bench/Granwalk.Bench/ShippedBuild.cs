using System.Reflection;
using System.Runtime.InteropServices;

namespace Granwalk.Bench;

/// <summary>A project published the way the game ships (the Release publish profile: self-contained, ReadyToRun, trimmed) for this machine.</summary>
internal static class ShippedBuild
{
    /// <summary>Publishes the project named by build metadata <paramref name="key"/> into <paramref name="folder"/>; the executable's path.</summary>
    public static string Publish(string key, string folder, string executable)
    {
        var project = typeof(ShippedBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
        string[] arguments = ["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-p:PublishProfile=Release", "--artifacts-path", Path.Combine(folder, "..", "build"), "-o", folder];
        if (QuietRun.Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", arguments) is var exitCode and not 0)
        {
            throw new InvalidOperationException($"publishing {project} exited with {exitCode}");
        }

        var path = Path.Combine(folder, OperatingSystem.IsWindows() ? executable + ".exe" : executable);
        return File.Exists(path) ? path : throw new FileNotFoundException($"publishing {project} made no {executable}", path);
    }
}

using System.Reflection;

namespace Granwalk.App;

/// <summary>
/// The game's version as the build stamped it (the Version build property, which the release script
/// sets): what --version prints, the F3 overlay shows and the run report carries.
/// </summary>
internal static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}

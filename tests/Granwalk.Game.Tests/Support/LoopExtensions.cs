using Granwalk.Engine.Loop;

namespace Granwalk.Game.Tests.Support;

internal static class LoopExtensions
{
    /// <summary>The names of the loaded top-level objects, in creation order.</summary>
    public static List<string> RootNames(this PlayerLoop loop) => loop.Graph.Roots.Select(r => r.Name).ToList();
}

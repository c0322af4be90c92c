namespace Granwalk.App;

internal static class Program
{
    private static int Main(string[] args) => GameHost.Run(args);
}

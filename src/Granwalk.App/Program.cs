/*
 * Passes the arguments and GameHost.Run to CommandLine.Invoke, whose result becomes the exit code.
 */
namespace Granwalk.App;

internal static class Program
{
    private static int Main(string[] args) => CommandLine.Invoke(args, GameHost.Run);
}

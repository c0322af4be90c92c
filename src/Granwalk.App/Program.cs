namespace Granwalk.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        // First of all: the console it finds is where Console writes from then on.
        ParentConsole.Attach();
        return StartupWorker.Invoke(args, GameHost.Run);
    }
}

namespace Granwalk.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            return CommandLine.Build(GameHost.Run).Parse(args).Invoke();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}

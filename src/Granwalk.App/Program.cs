namespace Granwalk.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            // Mistakes in the flags surface as ArgumentException: the parser's own handler would
            // print a stack trace and exit 1, so it stays off and they reach the line below.
            return CommandLine.Build(GameHost.Run).Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}

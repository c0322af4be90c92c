using System.Globalization;
using Granwalk.Engine.Platform;

// Opens the store in the folder given as the only argument and counts up "n" from its stored value,
// saving after every step and printing each value once it is saved. The store's tests kill it at
// random moments and check what the file holds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Granwalk.PrefsWriter DATA_FOLDER");
    return 2;
}

Log.AddSink(new ConsoleLogSink());
PlayerPrefs.Open(args[0]);
var n = PlayerPrefs.GetInt("n");
Console.Out.WriteLine("start " + n.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true)
{
    n++;
    PlayerPrefs.SetInt("n", n);
    PlayerPrefs.SetString("padding", new string('x', n % 500));
    PlayerPrefs.Save();
    Console.Out.WriteLine(n.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}

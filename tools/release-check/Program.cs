using Granwalk.ReleaseCheck;

// tools/release/build.sh runs this on each published target:
//   macos-minimum FOLDER                      the highest macOS minimum of the Mach-O files in FOLDER
//   check RID FOLDER NOTICES CATALOGUE        every problem of the published FOLDER, exit 1 when any
switch (args)
{
    case ["macos-minimum", var folder]:
        Console.WriteLine(ReleaseChecks.MacOSMinimum(folder));
        return 0;
    case ["check", var rid, var folder, var notices, var catalogue]:
        var problems = ReleaseChecks.Problems(rid, folder, notices, NativeComponents.Load(catalogue));
        foreach (var problem in problems)
        {
            Console.Error.WriteLine($"{rid}: {problem}");
        }

        return problems.Count == 0 ? 0 : 1;
    default:
        Console.Error.WriteLine("usage: macos-minimum FOLDER | check RID FOLDER NOTICES CATALOGUE");
        return 2;
}

using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Granwalk.App.Replays;

/// <summary>
/// What a crash leaves beside its replay: the version, the platform, the exception and the log's last
/// lines, as text a player can read before attaching it to a bug report.
/// </summary>
internal static class CrashReport
{
    public static string Text(Exception crash, string replayFile, int frames, IEnumerable<string> logTail)
    {
        var text = new StringBuilder();
        text.AppendLine("Granwalk crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"version: {AppVersion.Text}");
        text.AppendLine(CultureInfo.InvariantCulture, $"platform: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}");
        text.AppendLine(CultureInfo.InvariantCulture, $"replay: {Path.GetFileName(replayFile)} ({frames} frames; play it with --replay)");
        text.AppendLine();
        text.AppendLine(crash.ToString());
        text.AppendLine();
        text.AppendLine("log, last lines:");
        foreach (var line in logTail)
        {
            text.AppendLine(line);
        }

        return text.ToString();
    }
}

using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Granwalk.Engine.Runs;

namespace Granwalk.Engine.Platform;

/// <summary>
/// Opens web and store links with the operating system's opener (xdg-open, open, explorer), started
/// directly with the link as its one argument: never through a shell. Only http, https and market
/// links are opened; a market details link goes to its web store page.
/// </summary>
public static class UrlOpener
{
    /// <summary>The web store page a market details link opens.</summary>
    public const string StorePagePrefix = "https://play.google.com/store/apps/details?id=";

    // This run's share of the state below (see GameRun).
    private static readonly RunSlot<State> s_state = new();

    private static State S => s_state.Value;

    /// <summary>
    /// Starts the prepared opener process. Replaced by tests to see what would run; the default starts
    /// it and does not wait.
    /// </summary>
    public static Action<ProcessStartInfo> Launcher
    {
        get => S.Launcher;
        set => S.Launcher = value;
    }

    /// <summary>
    /// Opens <paramref name="url"/>. Returns false, with a warning line, when the link is refused or the
    /// opener cannot be started. Main thread; starting the opener takes a few milliseconds.
    /// </summary>
    public static bool Open(string url)
    {
        if (!TryPrepare(url, out var target, out var problem))
        {
            Log.Warning($"UrlOpener: refused to open {Printable(url)}: {problem}");
            return false;
        }

        // Whether the opener started is the outside's answer: a replay gives the recorded one and opens nothing.
        return Replay.OutsideReplies.Ask(OpenerChannel, () => Launch(target) ? "opened" : "failed") == "opened";
    }

    /// <summary>The outside answer a link's opening gives: whether the opener started.</summary>
    public const string OpenerChannel = "url.open";

    private static bool Launch(string target)
    {
        var info = StartInfoFor(target);
        try
        {
            Launcher(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"UrlOpener: could not start {info.FileName} for {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>The browser link <see cref="Open"/> would hand to the opener, or null when it refuses <paramref name="url"/>.</summary>
    public static string? BrowserLink(string url) => TryPrepare(url, out var target, out _) ? target : null;

    /// <summary>The link that would be opened for <paramref name="url"/>, or the reason it is refused.</summary>
    internal static bool TryPrepare(string? url, out string target, out string problem)
    {
        target = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            return Refuse("the link is empty", out problem);
        }

        foreach (var c in url)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                return Refuse("the link holds control characters", out problem);
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return Refuse("not an absolute link", out problem);
        }

        switch (uri.Scheme)
        {
            case "http" or "https":
                if (uri.Host.Length == 0)
                {
                    return Refuse("the link names no host", out problem);
                }

                target = uri.AbsoluteUri;
                break;
            case "market":
                if (!string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase) || MarketId(uri.Query) is not { } id)
                {
                    return Refuse("a market link must be market://details?id=<package>", out problem);
                }

                target = StorePagePrefix + id;
                break;
            default:
                return Refuse($"the scheme \"{uri.Scheme}\" is not allowed", out problem);
        }

        problem = "";
        return true;
    }

    private static ProcessStartInfo StartInfoFor(string target)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(target);
        return info;
    }

    // The package id of a market link: dot-separated names of letters, digits and underscores.
    private static string? MarketId(string query)
    {
        foreach (var pair in query.TrimStart('?').Split('&'))
        {
            if (!pair.StartsWith("id=", StringComparison.Ordinal))
            {
                continue;
            }

            var id = Uri.UnescapeDataString(pair[3..]);
            var parts = id.Split('.');
            foreach (var part in parts)
            {
                if (part.Length == 0 || !part.All(static c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                {
                    return null;
                }
            }

            return parts.Length >= 2 ? id : null;
        }

        return null;
    }

    private static bool Refuse(string reason, out string problem)
    {
        problem = reason;
        return false;
    }

    // Keeps a hostile link from writing extra log lines or terminal controls.
    internal static string Printable(string? url)
    {
        if (url is null)
        {
            return "(null)";
        }

        var text = new StringBuilder(url.Length + 2).Append('"');
        foreach (var c in url)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.Append('"').ToString();
    }

    private sealed class State
    {
        public Action<ProcessStartInfo> Launcher = static info => Process.Start(info)?.Dispose();
    }
}

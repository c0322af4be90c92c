using System.Diagnostics;
using System.Globalization;

namespace Granwalk.App.Tests.Proof;

/// <summary>
/// A real X server (Xvfb) that answers on its socket but will not give the game a window: without the
/// GLX extension, or behind an authorization cookie the game is not given. Xvfb picks a free display
/// and writes its number once it accepts connections, so nothing waits on a guess.
/// </summary>
internal sealed class RefusingDisplay : IDisposable
{
    private readonly Process _server;

    private RefusingDisplay(Process server, string display, string authority)
    {
        _server = server;
        Display = display;
        Authority = authority;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Display { get; }

    /// <summary>The authorization file that lets a client in (empty when the server asks none).</summary>
    public string Authority { get; }

    /// <summary>The Xvfb program on the PATH, or null.</summary>
    public static string? Program { get; } = Needs.OnPath("Xvfb");

    /// <summary>Starts a server without GLX (<paramref name="withoutGl"/>) or with a cookie in a new file under <paramref name="folder"/>.</summary>
    public static RefusingDisplay Start(bool withoutGl, string folder)
    {
        var info = new ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24" })
        {
            info.ArgumentList.Add(argument);
        }

        var authority = "";
        if (withoutGl)
        {
            info.ArgumentList.Add("-extension");
            info.ArgumentList.Add("GLX");
        }
        else
        {
            authority = Path.Combine(folder, "Xauthority");
            WriteCookie(authority);
            info.ArgumentList.Add("-auth");
            info.ArgumentList.Add(authority);
        }

        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        var number = -1;
        if (!line.Wait(Patience.Limit) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out number))
        {
            server.Kill();
            server.Dispose();
            Assert.Fail("Xvfb did not start");
        }

        return new RefusingDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture), authority);
    }

    public void Dispose()
    {
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    // One entry of the Xauthority format for any host: family "wild", no address or display number,
    // then the MIT cookie's name and sixteen random bytes (each field a big-endian length first).
    private static void WriteCookie(string path)
    {
        using var file = new BinaryWriter(File.Create(path));
        file.Write(new byte[] { 0xFF, 0xFF });
        Field(file, []);
        Field(file, []);
        Field(file, "MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(file, System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
    }

    private static void Field(BinaryWriter file, byte[] bytes)
    {
        file.Write((byte)(bytes.Length >> 8));
        file.Write((byte)bytes.Length);
        file.Write(bytes);
    }
}

/// <summary>A theory that needs the Xvfb program; skipped or failed with the reason without it.</summary>
public sealed class XvfbTheoryAttribute() : NeedingTheoryAttribute(
    !OperatingSystem.IsLinux() ? "needs Linux and Xvfb" : Needs.ProgramsMissing("xvfb", "Xvfb"));

/// <summary>A fact that needs the Xvfb program, run and skipped as <see cref="XvfbTheoryAttribute"/>.</summary>
public sealed class XvfbFactAttribute() : NeedingFactAttribute(
    !OperatingSystem.IsLinux() ? "needs Linux and Xvfb" : Needs.ProgramsMissing("xvfb", "Xvfb"));

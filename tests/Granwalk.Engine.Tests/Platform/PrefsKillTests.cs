using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Tests.Support;

namespace Granwalk.Engine.Tests.Platform;

/// <summary>
/// Runs the writer program (tests/Granwalk.PrefsWriter) in its own process, kills it after a random
/// number of its saves (so at a moment of the save loop no test picks), and checks that the file it leaves always loads with the last value the writer
/// reported as saved, or the one after it. Several writers run side by side, each in its own folder,
/// so the many kills take seconds.
/// </summary>
public sealed class PrefsKillTests : EngineTest, IDisposable
{
    private const int Kills = 200;
    private const int Lanes = 8;
    private const int MaxSavesBeforeKill = 30;

    private readonly TempFolder _data = new();
    private readonly Lock _storeGate = new();

    public new void Dispose()
    {
        PlayerPrefs.Close();
        base.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void AWriterKilledMidLoopLeavesTheLastCommittedValue()
    {
        var writer = WriterDll();
        var checkedKills = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var folder = Path.Combine(_data.Path, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            var random = new Random(20261223 + lane);
            var committed = 0;
            for (var kill = lane; kill < Kills; kill += Lanes)
            {
                var run = WriterRun.Start(writer, folder);
                run.WaitForSaves(random.Next(1, MaxSavesBeforeKill + 1));
                run.Kill();

                Assert.InRange(run.StartValue, committed, committed + 1);
                Assert.True(run.LastSaved >= run.StartValue, $"kill {kill}: the writer saved nothing");

                int stored;
                lock (_storeGate)
                {
                    // The store is one per process: the lanes take turns to read what their writer left.
                    PlayerPrefs.Open(folder);
                    stored = PlayerPrefs.GetInt("n", -1);
                    PlayerPrefs.Close();
                }

                Assert.InRange(stored, run.LastSaved, run.LastSaved + 1);
                Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
                committed = stored;
                Interlocked.Increment(ref checkedKills);
            }
        });

        Assert.Equal(Kills, checkedKills);
        Assert.Empty(LogLines.Lines);
    }

    private static string WriterDll()
    {
        var path = typeof(PrefsKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsWriterDll").Value!;
        Assert.True(File.Exists(path), $"the writer program is not built at {path}");
        return path;
    }

    /// <summary>One writer process and what it printed: its start value and each saved value.</summary>
    private sealed class WriterRun : IDisposable
    {
        private readonly Process _process;
        private readonly ManualResetEventSlim _enoughSaves = new();
        private readonly Lock _gate = new();
        private readonly List<string> _errors = [];
        private int _startValue = -1;
        private int _lastSaved = -1;
        private int _saves;
        private int _wantedSaves = int.MaxValue;

        private WriterRun(Process process) => _process = process;

        public int StartValue => _startValue;

        public int LastSaved => _lastSaved;

        public static WriterRun Start(string dll, string folder)
        {
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(folder);
            var process = new Process { StartInfo = info };
            var run = new WriterRun(process);
            process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (run._gate)
                    {
                        run._errors.Add(e.Data);
                    }
                }
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Returns once the writer has reported <paramref name="count"/> saves; it goes on saving meanwhile.</summary>
        public void WaitForSaves(int count)
        {
            Volatile.Write(ref _wantedSaves, count);
            if (Volatile.Read(ref _saves) < count && !_enoughSaves.Wait(Patience.Limit))
            {
                Kill();
                Assert.Fail($"the writer saved {_saves} times {Patience.Within}, not {count}: " + string.Join(" | ", _errors));
            }
        }

        public void Dispose()
        {
            _process.Dispose();
            _enoughSaves.Dispose();
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            Dispose();
            lock (_gate)
            {
                Assert.True(_errors.Count == 0, "the writer logged: " + string.Join(" | ", _errors));
            }
        }

        private void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }

            if (line.StartsWith("start ", StringComparison.Ordinal))
            {
                _startValue = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                return;
            }

            _lastSaved = int.Parse(line, CultureInfo.InvariantCulture);
            if (Interlocked.Increment(ref _saves) >= Volatile.Read(ref _wantedSaves))
            {
                _enoughSaves.Set();
            }
        }
    }
}

using Granwalk.Engine.Platform;
using Granwalk.Engine.Replay;

namespace Granwalk.App.Replays;

/// <summary>
/// The file a run records its replay into, as a stream that never fails the run: the first write the
/// disk refuses (full, gone, read-only) is one error line naming the file, and from then on writes are
/// dropped and <see cref="Broken"/> is true. Write-only; main thread.
/// </summary>
internal sealed class FailSafeFile(FileStream file) : WriteOnlyStream
{
    /// <summary>True once a write failed: the file is cut short and is not kept.</summary>
    public bool Broken { get; private set; }

    /// <summary>The file's path.</summary>
    public string Name => file.Name;

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Broken)
        {
            return;
        }

        try
        {
            file.Write(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    public override void Flush()
    {
        if (Broken)
        {
            return;
        }

        try
        {
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            try
            {
                file.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!Broken)
                {
                    Fail(e);
                }
            }
        }

        base.Dispose(disposing);
    }

    private void Fail(Exception e)
    {
        Broken = true;
        Log.Error($"could not write the replay {file.Name} ({e.Message}); this run keeps none");
    }
}

namespace Granwalk.Engine.Raylib;

/// <summary>
/// Writes every <c>n</c>-th frame's draw list to a file, for the bare reference loop of the frame
/// benchmark. Off unless asked for; while on, the recorded frames allocate (a measuring aid only).
/// </summary>
internal sealed class DrawListRecorder(string path, int everyFrames) : IDisposable
{
    private readonly BinaryWriter _writer = new(File.Create(path));

    /// <summary>Records frame <paramref name="frame"/> when it is due, right after it was drawn.</summary>
    public void Capture(int frame, SceneRenderer scene, UiRenderer ui, System.Numerics.Vector2 screen)
    {
        if (frame % everyFrames != 0)
        {
            return;
        }

        var recorded = new RecordedFrame();
        scene.Snapshot(recorded);
        ui.Snapshot(recorded, screen);
        recorded.Write(_writer);
    }

    public void Dispose() => _writer.Dispose();
}

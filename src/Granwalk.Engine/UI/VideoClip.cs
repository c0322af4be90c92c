using System.Text.Json;
using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;

namespace Granwalk.Engine.UI;

/// <summary>
/// A short silent video as a frame strip: one PNG holding every frame side by side, left to right, in
/// one row of equal-width frames, played at a frame rate. Stored as a ".video" JSON file beside its
/// strip: <c>{"strip": "promo_a.png", "frames": 24, "fps": 12}</c> ("strip" is a file name relative to
/// the ".video" file's folder). Loaded with <c>Resources.Load&lt;VideoClip&gt;("Videos/PromoA")</c>;
/// immutable, any thread.
/// </summary>
public sealed class VideoClip
{
    static VideoClip()
    {
        AssetLoaders.Register<VideoClip>(".video", Load);
    }

    /// <summary>Creates a clip over a strip picture.</summary>
    public VideoClip(string name, string storePath, Sprite strip, int frameCount, float frameRate)
    {
        ArgumentNullException.ThrowIfNull(strip);
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(frameRate, 0f);
        Name = name;
        StorePath = storePath;
        Strip = strip;
        FrameCount = frameCount;
        FrameRate = frameRate;
    }

    /// <summary>The file name without folder or extension.</summary>
    public string Name { get; }

    /// <summary>The store path of the ".video" file without extension.</summary>
    public string StorePath { get; }

    /// <summary>The picture holding every frame side by side.</summary>
    public Sprite Strip { get; }

    /// <summary>How many frames the strip holds.</summary>
    public int FrameCount { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; }

    /// <summary>The clip's length in seconds.</summary>
    public double Length => FrameCount / (double)FrameRate;

    /// <summary>The frame shown at a time into the clip (clamped to the first and last frames).</summary>
    public int FrameAt(double seconds) => (int)Math.Clamp(Math.Floor((seconds * FrameRate) + 1e-9), 0, FrameCount - 1);

    /// <summary>A frame's part of the strip, normalised with a bottom-left origin (an <see cref="Image.UvRect"/>).</summary>
    public Rect FrameUv(int frame)
    {
        var width = 1f / FrameCount;
        return new Rect(Math.Clamp(frame, 0, FrameCount - 1) * width, 0, width, 1);
    }

    /// <summary>Reads a ".video" file and its strip's header; null and a warning when either is missing or malformed.</summary>
    public static VideoClip? Load(string fullPath, string storePath)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read video {fullPath}: {e.Message}");
            return null;
        }

        string? stripName;
        int frames;
        float fps;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            stripName = root.TryGetProperty("strip", out var strip) && strip.ValueKind == JsonValueKind.String ? strip.GetString() : null;
            frames = root.TryGetProperty("frames", out var count) && count.TryGetInt32(out var n) ? n : 0;
            fps = root.TryGetProperty("fps", out var rate) && rate.TryGetSingle(out var r) ? r : 0f;
        }
        catch (JsonException e)
        {
            Log.Warning($"Video {fullPath} is not valid JSON: {e.Message}");
            return null;
        }

        if (string.IsNullOrEmpty(stripName) || frames < 1 || fps <= 0)
        {
            Log.Warning($"Video {fullPath} needs \"strip\" (a PNG file name), \"frames\" (at least 1) and \"fps\" (above 0).");
            return null;
        }

        var folder = Path.GetDirectoryName(fullPath) ?? "";
        var stripPath = Path.Combine(folder, stripName);
        var storeFolder = storePath.Contains('/', StringComparison.Ordinal) ? storePath[..storePath.LastIndexOf('/')] + "/" : "";
        var sprite = Sprite.Load(stripPath, storeFolder + Path.GetFileNameWithoutExtension(stripName));
        if (sprite is null)
        {
            return null;
        }

        // Each frame needs at least a pixel column of the strip.
        if (frames > sprite.Width)
        {
            Log.Warning($"Video {fullPath} has {frames} frames in a strip {sprite.Width} px wide.");
            return null;
        }

        return new VideoClip(Path.GetFileNameWithoutExtension(fullPath), storePath, sprite, frames, fps);
    }

    /// <inheritdoc />
    public override string ToString() => StorePath.Length > 0 ? StorePath : Name;
}

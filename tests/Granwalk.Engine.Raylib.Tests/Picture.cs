using Raylib_cs;

namespace Granwalk.Engine.Raylib.Tests;

/// <summary>The pixels of a PNG, read on the CPU through raylib's image loader (no window needed).</summary>
internal sealed unsafe class Picture : IDisposable
{
    private readonly Image _image;
    private readonly Color* _pixels;

    public Picture(string path)
    {
        _image = Raylib_cs.Raylib.LoadImage(path);
        if (_image.Width == 0)
        {
            throw new InvalidOperationException($"not a readable image: {path}");
        }

        _pixels = Raylib_cs.Raylib.LoadImageColors(_image);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>The pixel at (x, y), top-left origin.</summary>
    public Color this[int x, int y] => _pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

    /// <summary>How many different colours the picture holds (sampled every 4th pixel).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Width * Height; i += 4)
        {
            var c = _pixels[i];
            seen.Add((c.R << 16) | (c.G << 8) | c.B);
        }

        return seen.Count;
    }

    /// <summary>The pixels in a rectangle that satisfy <paramref name="match"/>.</summary>
    public int Count(int x, int y, int width, int height, Func<Color, bool> match)
    {
        var count = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                if (match(this[px, py]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadImageColors(_pixels);
        Raylib_cs.Raylib.UnloadImage(_image);
    }
}

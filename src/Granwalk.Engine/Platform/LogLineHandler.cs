using System.Globalization;
using System.Runtime.CompilerServices;

namespace Granwalk.Engine.Platform;

/// <summary>
/// Builds an interpolated info line (invariant culture) in a reused per-thread buffer, and only when a
/// sink will read it, so a line logged during play allocates nothing: the sinks get the text as a span.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    [ThreadStatic]
    private static char[]? s_buffer;

    private DefaultInterpolatedStringHandler _inner;

    /// <summary>Called by the compiler for each interpolated line.</summary>
    public LogLineHandler(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Log.HasSinks;
        _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture, s_buffer ??= new char[256]) : default;
    }

    /// <summary>False when no sink listens: nothing was formatted.</summary>
    public bool Enabled { get; }

    /// <summary>The line so far.</summary>
    public readonly ReadOnlySpan<char> Text => _inner.Text;

    /// <summary>Appends literal text.</summary>
    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    /// <summary>Appends a value.</summary>
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    /// <summary>Appends a value in <paramref name="format"/>.</summary>
    public void AppendFormatted<T>(T value, string? format)
    {
        // Given a format, a number reaches its formatter through an interface cast that boxes it (in
        // the framework's handler too); the log's own number types are formatted directly.
        Span<char> chars = stackalloc char[64];
        var written = -1;
        if (typeof(T) == typeof(float))
        {
            written = Unsafe.As<T, float>(ref value).TryFormat(chars, out var n, format, CultureInfo.InvariantCulture) ? n : -1;
        }
        else if (typeof(T) == typeof(double))
        {
            written = Unsafe.As<T, double>(ref value).TryFormat(chars, out var n, format, CultureInfo.InvariantCulture) ? n : -1;
        }
        else if (typeof(T) == typeof(int))
        {
            written = Unsafe.As<T, int>(ref value).TryFormat(chars, out var n, format, CultureInfo.InvariantCulture) ? n : -1;
        }

        if (written >= 0)
        {
            _inner.AppendFormatted(chars[..written]);
            return;
        }

        _inner.AppendFormatted(value, format);
    }

    /// <summary>Appends a value right- or left-aligned in <paramref name="alignment"/> characters.</summary>
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);

    /// <summary>Appends a value in a format and alignment.</summary>
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);

    /// <summary>Appends characters.</summary>
    public void AppendFormatted(scoped ReadOnlySpan<char> value) => _inner.AppendFormatted(value);

    /// <summary>Appends a string.</summary>
    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    /// <summary>Returns any array the line grew into to the pool.</summary>
    public void Clear() => _inner.Clear();
}

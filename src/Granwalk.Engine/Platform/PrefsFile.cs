using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Granwalk.Engine.Platform;

/// <summary>
/// The store's values and their file form: one JSON object <c>{"ints": {...}, "floats": {...},
/// "strings": {...}}</c>. Floats that JSON cannot hold (NaN, infinities) are written as the strings
/// "NaN", "Infinity" and "-Infinity". Owns the JSON writer it reuses for every save.
/// </summary>
internal sealed class PrefsFile : IDisposable
{
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private Utf8JsonWriter? _writer;

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Strings { get; } = new(StringComparer.Ordinal);

    /// <summary>Releases the reused writer; a later save makes a new one.</summary>
    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    public void Clear()
    {
        Ints.Clear();
        Floats.Clear();
        Strings.Clear();
    }

    /// <summary>
    /// Replaces the values with those in <paramref name="bytes"/>. A value of the wrong kind, a section
    /// that is not an object or an unknown section is skipped and named in <paramref name="problem"/>
    /// (<see cref="PrefsLoad.Partial"/>), every good value stays. Bytes that are not a JSON object give
    /// <see cref="PrefsLoad.Damaged"/> and leave the values empty.
    /// </summary>
    public PrefsLoad TryLoad(ReadOnlyMemory<byte> bytes, out string problem)
    {
        Clear();
        var span = bytes.Span;
        if (span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            return Read(document.RootElement, out problem);
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
        }

        Clear();
        return PrefsLoad.Damaged;
    }

    /// <summary>Writes the values in file form into a reused buffer and returns it (valid until the next call).</summary>
    public ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_writer is null)
        {
            _writer = new Utf8JsonWriter(_buffer, s_writerOptions);
        }
        else
        {
            _writer.Reset(_buffer);
        }

        var w = _writer;
        w.WriteStartObject();
        w.WriteStartObject(IntsSection);
        foreach (var (key, value) in Ints)
        {
            w.WriteNumber(key, value);
        }

        w.WriteEndObject();
        w.WriteStartObject(FloatsSection);
        foreach (var (key, value) in Floats)
        {
            if (float.IsFinite(value))
            {
                w.WriteNumber(key, value);
            }
            else
            {
                w.WriteString(key, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            }
        }

        w.WriteEndObject();
        w.WriteStartObject(StringsSection);
        foreach (var (key, value) in Strings)
        {
            w.WriteString(key, value);
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    private PrefsLoad Read(JsonElement root, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = $"the top level is {Describe(root.ValueKind)}, not an object";
            return PrefsLoad.Damaged;
        }

        var skipped = new List<string>();
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntsSection or FloatsSection or StringsSection))
            {
                skipped.Add($"unknown member \"{section.Name}\"");
            }
            else if (section.Value.ValueKind != JsonValueKind.Object)
            {
                skipped.Add($"\"{section.Name}\" is {Describe(section.Value.ValueKind)}, not an object");
            }
            else
            {
                _ = section.Name switch
                {
                    IntsSection => ReadSection(section.Value, Ints, TryReadInt, "an int", skipped),
                    FloatsSection => ReadSection(section.Value, Floats, TryReadFloat, "a float", skipped),
                    _ => ReadSection(section.Value, Strings, TryReadString, "a string", skipped),
                };
            }
        }

        problem = string.Join("; ", skipped);
        return skipped.Count == 0 ? PrefsLoad.Good : PrefsLoad.Partial;
    }

    private static bool ReadSection<T>(JsonElement section, Dictionary<string, T> into, TryParse<T> parse, string kind, List<string> skipped)
    {
        foreach (var entry in section.EnumerateObject())
        {
            if (parse(entry.Value, out var value))
            {
                into[entry.Name] = value;
            }
            else
            {
                skipped.Add($"\"{entry.Name}\" is not {kind}");
            }
        }

        return true;
    }

    private static bool TryReadInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return e.TryGetSingle(out value) && float.IsFinite(value);
            case JsonValueKind.String:
                var text = e.GetString();
                return text switch
                {
                    "NaN" => Assign(float.NaN, out value),
                    "Infinity" => Assign(float.PositiveInfinity, out value),
                    "-Infinity" => Assign(float.NegativeInfinity, out value),
                    _ => false,
                };
            default:
                return false;
        }
    }

    private static bool TryReadString(JsonElement e, out string value)
    {
        value = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        return e.ValueKind == JsonValueKind.String;
    }

    private static bool Assign(float from, out float value)
    {
        value = from;
        return true;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString().ToLower(CultureInfo.InvariantCulture),
    };

    private delegate bool TryParse<T>(JsonElement element, out T value);
}

/// <summary>How a store file loaded.</summary>
internal enum PrefsLoad
{
    /// <summary>Every value was read.</summary>
    Good,

    /// <summary>Some values or sections were damaged and skipped; the rest were read.</summary>
    Partial,

    /// <summary>Not a store file at all: nothing was read.</summary>
    Damaged,
}

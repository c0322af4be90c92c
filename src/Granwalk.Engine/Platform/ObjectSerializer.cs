using System.Text.Json;

namespace Granwalk.Engine.Platform;

/// <summary>
/// The general object serialiser used for deep copies: public fields and properties, nested objects,
/// lists and arrays, as JSON. Reflection based, so not for per-frame use.
/// </summary>
public static class ObjectSerializer
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Writes <paramref name="value"/> to the stream at its position. Failures (a cycle, an unsupported type) are thrown.</summary>
    public static void Serialize(Stream stream, object value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(value);
        JsonSerializer.Serialize(stream, value, value.GetType(), s_options);
    }

    /// <summary>Reads an object of <paramref name="type"/> from the stream's position (the caller rewinds after writing). Failures are thrown.</summary>
    public static object? Deserialize(Stream stream, Type type)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(type);
        return JsonSerializer.Deserialize(stream, type, s_options);
    }
}

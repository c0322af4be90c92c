using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Granwalk.Engine.Platform;

/// <summary>
/// Writes a plain record as compact JSON (no spaces or line breaks): its public instance fields, and
/// for C# records also their public properties, in declaration order. Strings are JSON-escaped (a null
/// string is written as ""), numbers in invariant form, enums as their number, nested objects the
/// same way, lists and arrays as arrays. Reflection runs once per type; each call allocates its text.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Containers may sit at depths 0 to 31, arrays counting as well as objects: a record holding a
    /// list of records uses 0, 1 and 2. Scalars are not checked, so one may sit at depth 32.
    /// </summary>
    private const int MaxDepth = 32;

    // Process-wide on purpose: a type's members are the same in every run, and the map is safe from any thread.
    private static readonly ConcurrentDictionary<Type, Member[]> s_members = new();

    /// <summary>The compact JSON of <paramref name="record"/>.</summary>
    /// <exception cref="InvalidOperationException">The record nests deeper than 32 levels (a cycle).</exception>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var text = new StringBuilder(128);
        WriteValue(text, record, record.GetType(), 0);
        return text.ToString();
    }

    /// <summary>
    /// The declared type matters only for null, which has no runtime type: a null string member
    /// becomes "". A null list element arrives as typeof(object), so even in a list of strings it
    /// becomes null.
    /// </summary>
    private static void WriteValue(StringBuilder text, object? value, Type declared, int depth)
    {
        switch (value)
        {
            case null:
                text.Append(declared == typeof(string) ? "\"\"" : "null");
                return;
            // Must come before the IEnumerable case, because a string is also a sequence of chars
            // and would be written as an array.
            case string s:
                WriteString(text, s);
                return;
            case char c:
                WriteString(text, c.ToString());
                return;
            case bool b:
                text.Append(b ? "true" : "false");
                return;
            // A boxed enum does not match its underlying integer type in a pattern, so without
            // this case it would fall through to WriteObject.
            case Enum e:
                text.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            case float f:
                WriteFloating(text, f, float.IsFinite(f));
                return;
            case double d:
                WriteFloating(text, d, double.IsFinite(d));
                return;
            // The guard keeps out other formattable types, such as Guid, whose unquoted text would
            // not be valid JSON.
            case IFormattable number when IsInteger(value):
                text.Append(number.ToString(null, CultureInfo.InvariantCulture));
                return;
            case decimal m:
                text.Append(m.ToString(CultureInfo.InvariantCulture));
                return;
            case IEnumerable items:
                WriteArray(text, items, depth);
                return;
            default:
                // A type that is no record and has no public instance fields, such as DateTime,
                // ends up as {}.
                WriteObject(text, value, depth);
                return;
        }
    }

    /// <summary>
    /// The value keeps its own type up to here, so 0.1f is written as 0.1; widened to double first
    /// it would be 0.10000000149011612.
    /// </summary>
    private static void WriteFloating(StringBuilder text, IFormattable value, bool finite)
    {
        // JSON has no NaN or infinity.
        text.Append(finite ? value.ToString("R", CultureInfo.InvariantCulture) : "null");
    }

    private static bool IsInteger(object value) => value is sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint;

    private static void WriteArray(StringBuilder text, IEnumerable items, int depth)
    {
        CheckDepth(depth);
        text.Append('[');
        var first = true;
        foreach (var item in items)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            WriteValue(text, item, item?.GetType() ?? typeof(object), depth + 1);
        }

        text.Append(']');
    }

    private static void WriteObject(StringBuilder text, object value, int depth)
    {
        CheckDepth(depth);
        text.Append('{');
        var first = true;
        foreach (var member in s_members.GetOrAdd(value.GetType(), MembersOf))
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            WriteString(text, member.Name);
            text.Append(':');
            // Passes the member's declared type for the null case; a non-null value is written by
            // its runtime type, so a derived object in a base-typed member keeps its extra fields.
            WriteValue(text, member.Get(value), member.Type, depth + 1);
        }

        text.Append('}');
    }

    private static void CheckDepth(int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new InvalidOperationException($"JsonRecord: nesting deeper than {MaxDepth} levels (a reference cycle?)");
        }
    }

    private static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case < ' ' or '\u2028' or '\u2029':
                    text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default: text.Append(c); break;
            }
        }

        text.Append('"');
    }

    /// <summary>
    /// Metadata tokens give the order, as reflection does not promise to return members as
    /// declared.
    /// </summary>
    private static Member[] MembersOf(Type type)
    {
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        var members = new List<(int Order, Member Member)>();
        foreach (var field in type.GetFields(Public))
        {
            members.Add((field.MetadataToken, new Member(field.Name, field.FieldType, field.GetValue)));
        }

        if (IsRecord(type))
        {
            // A record's properties sit among its fields in the order their backing fields were declared.
            const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
            foreach (var property in type.GetProperties(Public))
            {
                // Skips indexers, which need arguments, and properties without a public getter.
                if (property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true } || property.Name == "EqualityContract")
                {
                    continue;
                }

                var backing = type.GetField($"<{property.Name}>k__BackingField", All);
                // A property with no backing field in this very type, computed or inherited from a
                // base record, sorts after the fields: row 5 gives 2146483652, while field tokens
                // stay below 0x05000000 (83886080).
                var order = backing?.MetadataToken ?? int.MaxValue - 1_000_000 + (property.MetadataToken & 0xFFFFFF);
                members.Add((order, new Member(property.Name, property.PropertyType, property.GetValue)));
            }
        }

        members.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return members.ConvertAll(m => m.Member).ToArray();
    }

    // The compiler gives every record class and record struct a generated PrintMembers method.
    private static bool IsRecord(Type type) =>
        type.GetMethod("PrintMembers", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(StringBuilder)]) is { } print
        && print.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);

    private sealed record Member(string Name, Type Type, Func<object?, object?> Get);
}

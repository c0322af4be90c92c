/*
 * Fills an object's fields from JSON by reflection, following the declared type of each field
 * rather than the shape of the JSON. SetFields matches property names to the fields Cloner reports
 * and hands each value to Read, which picks a reader by type. Nested data comes back round:
 * ReadItems calls Read for each element, and ReadPlainObject calls SetFields for an inner object.
 * The JSON path and the depth travel down with these calls, one to place error messages and the
 * other to stop runaway nesting. Fields are written as they are read, so an exception leaves the
 * earlier ones already set.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Granwalk.Engine.Rendering;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Content;

/// <summary>
/// Sets serialised fields from JSON values: numbers, booleans, strings, enums by name or number,
/// vectors and Euler rotations as arrays, colours as "#hex" or arrays, arrays and lists of these,
/// references into the template being built (a path relative to its root), assets by store path, and
/// nested plain objects by field name. Every fault is a <see cref="ContentException"/> at its JSON path.
/// </summary>
internal sealed class ValueReader(GameObject? root)
{
    /// <summary>How deeply values (nested objects and arrays) may nest.</summary>
    public const int MaxDepth = 64;

    /// <summary>Sets each field named in <paramref name="fields"/> on <paramref name="target"/>.</summary>
    public void SetFields(object target, JsonElement fields, string path, int depth = 0)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(path, $"expected an object of fields, got {Describe(fields)}");
        }

        var type = target.GetType();
        var serialised = Cloner.SerialisedFields(type);
        foreach (var property in fields.EnumerateObject())
        {
            var fieldPath = path + "." + property.Name;
            // Names must match exactly, case included. A property that is not a serialised field
            // is an error rather than ignored, so a misspelt name in content is reported.
            var field = Array.Find(serialised, f => f.Name == property.Name)
                ?? throw new ContentException(fieldPath, $"unknown field \"{property.Name}\" on {type.Name}");
            // The field's current value goes along so that a nested object can be filled in place.
            // Writing the result back is still needed for structs, because GetValue hands out a
            // boxed copy. If a name occurs twice in the JSON, both are applied in order.
            field.SetValue(target, Read(property.Value, field.FieldType, fieldPath, depth + 1, field.GetValue(target)));
        }
    }

    /// <summary>The value of <paramref name="type"/> written as <paramref name="value"/>.</summary>
    public object? Read(JsonElement value, Type type, string path, int depth, object? existing = null)
    {
        // The fields of the outermost object are at depth 1, and each array item or inner field
        // adds one: in {"a": [[5]]} the outer array is at 1, the inner at 2 and the 5 at 3. Depth
        // 64 is still read; 65 is refused.
        if (depth > MaxDepth)
        {
            throw new ContentException(path, $"values nest deeper than {MaxDepth} levels");
        }

        // Null is settled before the type is looked at, so a reference field of whatever type
        // accepts it, even one whose type is refused further down. An int? becomes null, while a
        // plain int is an error.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
                ? null
                : throw new ContentException(path, $"null is not a valid {TypeName(type)}");
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // A boxed nullable is just its boxed inner value, so the result can be stored in the
            // nullable field as it is, and the existing value keeps the inner type. Unwrapping is
            // not nesting, so the depth stays the same.
            return Read(value, underlying, path, depth, existing);
        }

        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected(path, "a string", value);
        }

        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(path, "true or false", value),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(value, type, path);
        }

        // Decimal is named separately because .NET does not count it as a primitive.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(value, type, path);
        }

        if (type == typeof(Vector2))
        {
            var v = Floats(value, path, 2, 2, "[x, y]");
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = Floats(value, path, 2, 3, "[x, y, z]");
            // Two numbers are enough: [3, 4] gives (3, 4, 0).
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
        }

        if (type == typeof(Vector4))
        {
            var v = Floats(value, path, 4, 4, "[x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            var v = Floats(value, path, 3, 4, "Euler degrees [x, y, z] or [x, y, z, w]");
            // The count decides the meaning: three numbers are angles, four are the quaternion's
            // own components. The latter are scaled to unit length, so [0, 0, 0, 2] is stored as
            // (0, 0, 0, 1).
            return v.Length == 3 ? MathEx.FromEuler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        if (type == typeof(Color))
        {
            return ReadColor(value, path);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ReadItems(value, element, path, depth);
            // The array is created with the declared element type, since an object[] could not be
            // assigned to the field. It replaces the old array; nothing is merged.
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // Only List itself matches. A field declared as an interface such as IList counts as
        // abstract and is refused below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadItems(value, type.GetGenericArguments()[0], path, depth);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        // This comes before the refusal of abstract types, so a field declared as an abstract
        // component can still refer to a concrete one.
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return ReadSceneReference(value, type, path);
        }

        // There is no way to tell which concrete type to build here. Abstract asset types are let
        // through because the loader, not this class, produces the instance.
        if (type == typeof(object) || type.IsAbstract && !AssetLoaders.IsAssetType(type))
        {
            throw new ContentException(path, $"a field of type {TypeName(type)} cannot be set from content");
        }

        if (AssetLoaders.IsAssetType(type))
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                throw Expected(path, $"a store path of a {TypeName(type)}", value);
            }

            var storePath = value.GetString()!;
            return LoadAsset(storePath, type, path) ?? throw new ContentException(path, $"no {TypeName(type)} at \"{storePath}\"");
        }

        return ReadPlainObject(value, type, path, depth, existing);
    }

    private List<object?> ReadItems(JsonElement value, Type element, string path, int depth)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected(path, $"an array of {TypeName(element)}", value);
        }

        var items = new List<object?>(value.GetArrayLength());
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // No existing value is passed, so plain objects in an array start from their own
            // defaults and not from the item formerly at that index. The index in the path makes a
            // fault read like "items[2]".
            items.Add(Read(item, element, $"{path}[{index}]", depth + 1));
            index++;
        }

        return items;
    }

    private object ReadPlainObject(JsonElement value, Type type, string path, int depth, object? existing)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Expected(path, $"an object of {TypeName(type)} fields", value);
        }

        object target;
        // The runtime type must be exactly the declared one; a field holding a subclass instance
        // gets a new object of the declared type. A class instance that matches is changed in
        // place, so whatever else refers to it sees the change.
        if (existing is not null && existing.GetType() == type)
        {
            // Start from the field's own initial value, so fields left out keep their defaults.
            target = existing;
        }
        else if (type.IsValueType)
        {
            // Structs need their own branch, as reflection lists no parameterless constructor for
            // one that declares none. The value stays boxed while its fields are set, otherwise
            // the writes would go to a copy.
            target = Activator.CreateInstance(type)!;
        }
        else if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } constructor)
        {
            // Non-public constructors are accepted too.
            target = constructor.Invoke(null);
        }
        else
        {
            throw new ContentException(path, $"{TypeName(type)} has no parameterless constructor");
        }

        // The depth is passed on unchanged because SetFields adds the level itself.
        SetFields(target, value, path, depth);
        return target;
    }

    private object? ReadSceneReference(JsonElement value, Type type, string path)
    {
        // The object form is handled first since it needs no root; only a string path has to have
        // a template to search.
        if (value.ValueKind == JsonValueKind.Object)
        {
            return ReadTemplateAsset(value, type, path);
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw Expected(path, "a path inside the template (\"\" for its root) or {\"asset\": \"<store path>\"}", value);
        }

        if (root is null)
        {
            throw new ContentException(path, "scene object references need a template to point into");
        }

        var target = value.GetString()!;
        var node = root.Transform.Find(target)
            ?? throw new ContentException(path, $"no object at \"{target}\" in the template");
        if (type == typeof(GameObject))
        {
            return node.GameObject;
        }

        return type == typeof(Transform)
            ? node
            : node.GameObject.GetComponent(type) ?? throw new ContentException(path, $"no {TypeName(type)} on the object at \"{target}\"");
    }

    private static object ReadTemplateAsset(JsonElement value, Type type, string path)
    {
        // Exactly one property is allowed, so a stray extra key is reported instead of ignored. A
        // repeated "asset" counts as two and is refused as well.
        if (!value.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.String || CountProperties(value) != 1)
        {
            throw Expected(path, "{\"asset\": \"<store path>\"}", value);
        }

        var storePath = asset.GetString()!;
        // The load asks for a GameObject whatever the field's type; the transform or component is
        // then taken from the loaded template.
        var template = (GameObject?)LoadAsset(storePath, typeof(GameObject), path + ".asset")
            ?? throw new ContentException(path + ".asset", $"no template at \"{storePath}\"");
        if (type == typeof(GameObject))
        {
            return template;
        }

        return type == typeof(Transform)
            ? template.Transform
            : template.GetComponent(type) ?? throw new ContentException(path + ".asset", $"the template \"{storePath}\" has no {TypeName(type)} on its root");
    }

    /// <summary>
    /// Gives null when the load does, which callers turn into their own message. A circular load is
    /// rethrown as a content fault so that it carries the JSON path.
    /// </summary>
    private static object? LoadAsset(string storePath, Type type, string path)
    {
        try
        {
            return Resources.Load(storePath, type);
        }
        catch (CircularAssetException e)
        {
            throw new ContentException(path, e.Message);
        }
    }

    private static int CountProperties(JsonElement value)
    {
        var count = 0;
        foreach (var unused in value.EnumerateObject())
        {
            count++;
        }

        return count;
    }

    private static object ReadEnum(JsonElement value, Type type, string path)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            // Numbers are not compared with the declared names, so combined flags can be written
            // as one number.
            return Enum.ToObject(type, number);
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            var names = Enum.GetNames(type);
            ulong bits = 0;
            foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
            {
                // Checking the names first keeps out numeric text such as "3", which Enum.Parse
                // would accept, and the empty part left by a trailing comma.
                if (Array.IndexOf(names, part) < 0)
                {
                    throw new ContentException(path, $"\"{part}\" is not a {type.Name} (one of {string.Join(", ", names)})");
                }

                // Parts are joined bit by bit: with A = 1 and B = 2, "A, B" gives 3.
                bits |= Convert.ToUInt64(Enum.Parse(type, part), CultureInfo.InvariantCulture);
            }

            return Enum.ToObject(type, bits);
        }

        throw Expected(path, $"a {type.Name} name", value);
    }

    private static object ReadNumber(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Expected(path, $"a number ({TypeName(type)})", value);
        }

        try
        {
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                return Convert.ChangeType(value.GetDouble(), type, CultureInfo.InvariantCulture);
            }

            if (value.TryGetInt64(out var whole))
            {
                // The conversion does the range check: 300 for a byte, or -1 for a ulong,
                // overflows and is reported below.
                return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
            }

            // Values above long.MaxValue fail the signed read, so a ulong gets a second try.
            if (type == typeof(ulong) && value.TryGetUInt64(out var large))
            {
                return large;
            }
        }
        catch (OverflowException)
        {
            throw new ContentException(path, $"{value.GetRawText()} is out of range for {TypeName(type)}");
        }
        catch (InvalidCastException)
        {
            // Reached for primitives that Convert cannot produce, such as nint.
            throw new ContentException(path, $"a field of type {TypeName(type)} cannot be set from content");
        }

        // Fractions end here, and so does 1.0, because the integer read accepts no decimal point.
        throw new ContentException(path, $"expected a whole number ({TypeName(type)}), got {value.GetRawText()}");
    }

    private static float[] Floats(JsonElement value, string path, int min, int max, string form)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected(path, form, value);
        }

        var length = value.GetArrayLength();
        // Callers rely on this check when they index the result, and use its length to tell the
        // short form from the long one.
        if (length < min || length > max)
        {
            throw new ContentException(path, $"expected {form}, got {length} numbers");
        }

        var result = new float[length];
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw Expected($"{path}[{index}]", "a number", item);
            }

            result[index++] = item.GetSingle();
        }

        return result;
    }

    private static Color ReadColor(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            return text.StartsWith('#') && Color.TryParseHex(text, out var color)
                ? color
                : throw new ContentException(path, $"\"{text}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }

        var v = Floats(value, path, 3, 4, "a colour \"#RRGGBB[AA]\" or [r, g, b, a]");
        // Components are passed on as written, without scaling; three numbers get an alpha of 1.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside an
    /// expression and the compiler sees that the path ends.
    /// </summary>
    private static ContentException Expected(string path, string what, JsonElement value)
        => new(path, $"expected {what}, got {Describe(value)}");

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// Enums are tested first because GetTypeCode reports their underlying type, which would name
    /// an ordinary enum "int".
    /// </summary>
    private static string TypeName(Type type) => type.IsEnum ? type.Name : Type.GetTypeCode(type) switch
    {
        TypeCode.Int32 => "int",
        TypeCode.Int64 => "long",
        TypeCode.Int16 => "short",
        TypeCode.Byte => "byte",
        TypeCode.UInt32 => "uint",
        TypeCode.UInt64 => "ulong",
        TypeCode.UInt16 => "ushort",
        TypeCode.SByte => "sbyte",
        TypeCode.Single => "float",
        TypeCode.Double => "double",
        TypeCode.Decimal => "decimal",
        _ => type.Name,
    };
}

using System.Reflection;
using System.Runtime.CompilerServices;

// Counts the mutable static state our own assemblies declare, read from their metadata (no static
// constructor runs): static fields that are not readonly, static auto-properties with a setter, and
// the mutable collections that static readonly fields hold (the field is fixed, its contents are not).
// Listed apart and not counted: arrays behind static readonly fields (their elements could change,
// but they serve as tables), settable properties with a written setter (over a counted field, a run
// slot or the current loop's state), thread-static fields (each thread has its own) and run slots
// (the places in each game run where a static surface keeps its state: one per run, not shared).
// Compiler-made members (backing fields, lambda caches) are left out.
// Run: dotnet run --project tools/static-state [-- --list]
string[] ours = ["Granwalk.Engine", "Granwalk.Engine.Raylib", "Granwalk.Sdks", "Granwalk.Game", "Granwalk"];
const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

var found = new List<(string Kind, string Assembly, string Member, string Type)>();
foreach (var name in ours)
{
    var assembly = Assembly.Load(name);
    foreach (var type in assembly.GetTypes())
    {
        if (IsCompilerMade(type))
        {
            continue;
        }

        foreach (var field in type.GetFields(Declared))
        {
            if (field.IsLiteral || IsCompilerMade(field))
            {
                continue;
            }

            var kind = field.IsDefined(typeof(ThreadStaticAttribute), false) ? "thread-static field"
                : !field.IsInitOnly ? "field"
                : IsRunSlot(field.FieldType) ? "run slot"
                : field.FieldType.IsArray ? "readonly array"
                : IsMutableCollection(field.FieldType) ? "readonly collection"
                : null;
            if (kind is not null)
            {
                found.Add((kind, name, $"{Name(type)}.{field.Name}", Name(field.FieldType)));
            }
        }

        foreach (var property in type.GetProperties(Declared))
        {
            if (property.SetMethod is null || IsCompilerMade(property))
            {
                continue;
            }

            // An auto-property is state of its own; a written setter stores into a field counted
            // above or forwards to the current loop, so it is listed but not counted again.
            var auto = type.GetField($"<{property.Name}>k__BackingField", Declared) is not null;
            found.Add((auto ? "settable auto-property" : "setter over other state", name, $"{Name(type)}.{property.Name}", Name(property.PropertyType)));
        }
    }
}

if (args.Contains("--list"))
{
    foreach (var entry in found.OrderBy(f => f.Kind, StringComparer.Ordinal).ThenBy(f => f.Assembly, StringComparer.Ordinal).ThenBy(f => f.Member, StringComparer.Ordinal))
    {
        Console.WriteLine($"{entry.Kind}\t{entry.Assembly}\t{entry.Member}\t{entry.Type}");
    }

    Console.WriteLine();
}

Console.WriteLine("kind\t" + string.Join('\t', ours) + "\ttotal");
foreach (var kind in new[] { "field", "settable auto-property", "readonly collection", "readonly array", "setter over other state", "thread-static field", "run slot" })
{
    var counts = ours.Select(a => found.Count(f => f.Kind == kind && f.Assembly == a)).ToList();
    Console.WriteLine($"{kind}\t{string.Join('\t', counts)}\t{counts.Sum()}");
}

string[] counted = ["field", "settable auto-property", "readonly collection"];
Console.WriteLine($"static mutable state (fields, auto-properties, collections)\t{found.Count(f => counted.Contains(f.Kind))}");

static bool IsCompilerMade(MemberInfo member) => member.Name.Contains('<', StringComparison.Ordinal) || member.IsDefined(typeof(CompilerGeneratedAttribute), false);

static bool IsRunSlot(Type type) => type.IsGenericType && type.GetGenericTypeDefinition().FullName == "Granwalk.Engine.Runs.RunSlot`1";

static bool IsMutableCollection(Type type)
{
    var space = type.Namespace ?? "";
    return space.StartsWith("System.Collections", StringComparison.Ordinal)
        && !type.Name.Contains("Comparer", StringComparison.Ordinal)
        && !space.Contains("Immutable", StringComparison.Ordinal)
        && !space.Contains("Frozen", StringComparison.Ordinal)
        && !type.Name.StartsWith("ReadOnly", StringComparison.Ordinal)
        && !type.Name.StartsWith("IReadOnly", StringComparison.Ordinal)
        && !type.Name.StartsWith("IEnumerable", StringComparison.Ordinal);
}

static string Name(Type type) => type.IsGenericType
    ? $"{type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", type.GetGenericArguments().Select(Name))}>"
    : (type.DeclaringType is { } outer ? Name(outer) + "." : "") + type.Name;

using System.Text;
using System.Text.Json;

namespace Granwalk.ReleaseCheck;

/// <summary>One library compiled into the native window library, and the notice file it needs.</summary>
internal sealed record Component(string Name, string Notice, IReadOnlyList<string> Markers, IReadOnlyList<string> Families);

/// <summary>
/// The catalogue of tools/release/licences/native-components.json, and what it finds in a binary:
/// the components whose markers occur in it, and the symbol families it cannot place.
/// </summary>
internal sealed class NativeComponents
{
    /// <summary>A family this large is a library's API, not a stray string.</summary>
    public const int FamilyThreshold = 8;

    private readonly HashSet<string> _placed;

    private NativeComponents(IReadOnlyList<Component> components, IReadOnlyDictionary<string, string> notComponents)
    {
        Components = components;
        _placed = [.. components.SelectMany(c => c.Families), .. notComponents.Keys];
    }

    public IReadOnlyList<Component> Components { get; }

    public static NativeComponents Load(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = json.RootElement;
        var components = root.GetProperty("components").EnumerateArray().Select(c => new Component(
            c.GetProperty("name").GetString()!,
            c.GetProperty("notice").GetString()!,
            [.. c.GetProperty("markers").EnumerateArray().Select(m => m.GetString()!)],
            [.. c.GetProperty("families").EnumerateArray().Select(m => m.GetString()!)])).ToList();
        var notComponents = root.GetProperty("notComponents").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        return new NativeComponents(components, notComponents);
    }

    /// <summary>The components any of whose markers occur in <paramref name="binary"/>.</summary>
    public IReadOnlyList<Component> Found(ReadOnlySpan<byte> binary)
    {
        var found = new List<Component>();
        foreach (var component in Components)
        {
            foreach (var marker in component.Markers)
            {
                if (binary.IndexOf(Encoding.ASCII.GetBytes(marker)) >= 0)
                {
                    found.Add(component);
                    break;
                }
            }
        }

        return found;
    }

    /// <summary>Symbol families of <see cref="FamilyThreshold"/> or more names that neither a component nor the reviewed list accounts for.</summary>
    public IReadOnlyDictionary<string, int> Unplaced(ReadOnlySpan<byte> binary) =>
        Families(binary).Where(f => f.Value >= FamilyThreshold && !_placed.Contains(f.Key)).ToDictionary();

    /// <summary>
    /// Distinct C identifiers in the binary's strings (its symbol tables among them) that have a
    /// lowercase prefix ending in an underscore or a capital (glfwInit, ma_device_init), counted by
    /// that prefix; leading underscores (Mach-O's, static helpers') are dropped first.
    /// </summary>
    public static Dictionary<string, int> Families(ReadOnlySpan<byte> binary)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < binary.Length;)
        {
            if (!IsIdentifierByte(binary[i]))
            {
                i++;
                continue;
            }

            var start = i;
            while (i < binary.Length && IsIdentifierByte(binary[i]))
            {
                i++;
            }

            if (i - start >= 4 && i - start <= 128)
            {
                names.Add(Encoding.ASCII.GetString(binary[start..i]).TrimStart('_'));
            }
        }

        var families = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var end = 0;
            while (end < name.Length && (char.IsAsciiLetterLower(name[end]) || (end > 0 && char.IsAsciiDigit(name[end]))))
            {
                end++;
            }

            if (end > 0 && end < name.Length - 1 && (name[end] == '_' || char.IsAsciiLetterUpper(name[end])))
            {
                var family = name[..end];
                families[family] = families.GetValueOrDefault(family) + 1;
            }
        }

        return families;
    }

    private static bool IsIdentifierByte(byte b) => b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9') or (byte)'_';
}

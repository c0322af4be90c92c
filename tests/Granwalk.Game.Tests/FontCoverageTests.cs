/*
 * Joins the text found in each content JSON file and each C# source file of the sibling src
 * folder, then looks up its characters in the font's character list. Texts yields one string per
 * file, using Strings to walk a JSON tree and Literal to pick literals out of source. The test
 * gathers the gaps in a sorted dictionary, so a failure names them together, in character order.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Granwalk.Game.Tests.Support;

namespace Granwalk.Game.Tests;

/// <summary>
/// The game's font is a subset: a text that gains a character the subset lacks draws it as a box
/// until the font is cut again (tools/font-subset), so every shown character must be in the subset.
/// </summary>
public sealed partial class FontCoverageTests
{
    [Fact]
    public void EveryCharacterInTheGamesTextsIsInTheFontSubset()
    {
        var content = TestContent.RepositoryContent;
        var kept = File.ReadAllText(Path.Combine(content, "Fonts", "GranwalkSans.chars.txt"));
        var missing = new SortedDictionary<char, string>();
        foreach (var (file, text) in Texts(content, Path.Combine(Path.GetDirectoryName(content)!, "src")))
        {
            foreach (var c in text)
            {
                // Characters up to '~' pass unchecked. Surrogate halves are skipped too, so a
                // character outside the 16-bit range is never reported.
                if (c > '~' && !char.IsControl(c) && !char.IsSurrogate(c) && !kept.Contains(c, StringComparison.Ordinal))
                {
                    // TryAdd keeps the first file found for a character, so a repeated one is
                    // listed once.
                    missing.TryAdd(c, Path.GetFileName(file));
                }
            }
        }

        Assert.True(missing.Count == 0, "Not in the font (run tools/font-subset/subset_font.py): " + string.Join(", ", missing.Select(m => $"{m.Key} ({m.Value})")));
    }

    private static IEnumerable<(string File, string Text)> Texts(string content, string src)
    {
        foreach (var file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories))
        {
            // Concat runs the lazy Strings walk to its end while the document is still open.
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            yield return (file, string.Concat(Strings(document.RootElement)));
        }

        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            // Comment matches start with '/', while literals start with a quote or '@', so this
            // filter drops just the comments. A "//" inside a string stays, because the match
            // begins at the string's opening quote.
            var literals = Literal().Matches(File.ReadAllText(file)).Select(m => m.Value).Where(v => !v.StartsWith('/'));
            yield return (file, string.Concat(literals));
        }
    }

    private static IEnumerable<string> Strings(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                yield return element.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray().SelectMany(Strings))
                {
                    yield return item;
                }

                break;
            case JsonValueKind.Object:
                // Property names are not collected, just the values.
                foreach (var item in element.EnumerateObject().SelectMany(p => Strings(p.Value)))
                {
                    yield return item;
                }

                break;
            default:
                break;
        }
    }

    // String and character literals; comments are matched too so that their text is skipped.
    [GeneratedRegex("\"\"\"[\\s\\S]*?\"\"\"|@\"(?:[^\"]|\"\")*\"|\"(?:[^\"\\\\\\n]|\\\\.)*\"|'(?:[^'\\\\\\n]|\\\\.)'|//[^\\n]*|/\\*[\\s\\S]*?\\*/")]
    private static partial Regex Literal();
}

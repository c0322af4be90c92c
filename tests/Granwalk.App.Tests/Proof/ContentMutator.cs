/*
 * Builds the list of damaged copies for one content file, each with a label and the outcome its
 * load must have. Structural changes go through Add or Mutate, which parse the original bytes anew
 * for each copy, so changes do not pile up. Trees, Components and Fields find the places that can
 * be changed, and Pick draws one of them. The original must be non-empty, valid JSON. Labels are
 * more than text: Add derives its random choices from them and lets some through by prefix, and
 * ContentFuzzTests compares one of them.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Granwalk.App.Tests.Proof;

/// <summary>What a mutated file must do when loaded.</summary>
internal enum Outcome
{
    /// <summary>Load as nothing, with one error line naming the file.</summary>
    Fails,

    /// <summary>Load with no line at all (the change keeps the file valid).</summary>
    Loads,

    /// <summary>Either of the two (a random change may or may not keep the file valid).</summary>
    Either,
}

/// <summary>One broken copy of a content file.</summary>
internal sealed record Mutation(string Kind, byte[] Bytes, Outcome Outcome)
{
    public override string ToString() => Kind;
}

/// <summary>
/// Makes broken copies of a template, scene or settings file: cut short, values of the wrong kind,
/// unknown keys, fields and components, children removed while a field still points at them, the
/// template pointing at itself, trees and values nested past the loader's limits, and random byte
/// flips. The same seed makes the same copies.
/// </summary>
internal static class ContentMutator
{
    /// <summary>
    /// Split evenly by AddWrongKinds: six structural keys and six component or asset fields.
    /// </summary>
    private const int WrongKinds = 12;
    private const int ByteFlips = 40;
    /// <summary>
    /// Counts the objects wrapped around the deepest one, so the added chain is 71 objects long.
    /// </summary>
    private const int TooDeep = 70;

    public static List<Mutation> For(string storeFile, byte[] original, int seed, Func<string, bool> isStorePath)
    {
        // Drives the choice of structural keys in AddWrongKinds and then the byte flips, in that
        // order, so a draw added before the flips changes all of them. The lambdas below have a
        // parameter of the same name, which is the separate generator that Add passes in.
        var random = new Random(seed);
        var mutations = new List<Mutation>();
        AddTruncations(original, mutations);
        var isTemplate = storeFile.EndsWith(".json", StringComparison.Ordinal) && !storeFile.StartsWith("Scenes/", StringComparison.Ordinal);
        var isScene = storeFile.StartsWith("Scenes/", StringComparison.Ordinal);
        // A scene has many root objects, a template is its own single root, and a settings asset
        // has none. This is a function because each mutation works on a freshly parsed document.
        var roots = new Func<JsonNode, IEnumerable<JsonObject>>(doc => isScene
            ? doc["objects"]!.AsArray().OfType<JsonObject>()
            : isTemplate ? [doc.AsObject()] : []);

        AddWrongKinds(original, roots, random, mutations);
        // JsonObject.Add throws if the key is already there, so the made-up key must not be one
        // that the content uses.
        Add(mutations, original, "unknown key on an object", Outcome.Fails, roots, (doc, random) =>
            Pick(Trees(roots(doc)), random)?.Node.Add("colour", "#FF0000"));
        // If the loader printed this key as it is, its message would break into a second line that
        // looks like a log entry; Check rejects any message with a line break.
        Add(mutations, original, "unknown key holding a line break", Outcome.Fails, roots, (doc, random) =>
            Pick(Trees(roots(doc)), random)?.Node.Add("forged\n[error] line", 1));
        // ComponentsOf attaches a new array when the object has none, so any object can receive
        // the entry.
        Add(mutations, original, "unknown component", Outcome.Fails, roots, (doc, random) =>
            ComponentsOf(Pick(Trees(roots(doc)), random)?.Node).Add(new JsonObject { ["type"] = "Sparkler" }));
        Add(mutations, original, "unknown field", Outcome.Fails, roots, (doc, random) =>
        {
            // Fields also covers settings assets, so this kind applies to them although they have
            // no roots.
            var fields = Pick(Fields(doc, roots), random);
            fields?.Add("speedd", 1);
        });
        Add(mutations, original, "component entry with an unknown key", Outcome.Fails, roots, (doc, random) =>
            Pick(Components(roots(doc)), random)?.Add("field", new JsonObject()));
        Add(mutations, original, "trees nested too deep", Outcome.Fails, roots, (doc, random) =>
        {
            if (Pick(Trees(roots(doc)), random)?.Node is not { } node)
            {
                return;
            }

            // Built from the inside out: each pass makes the chain so far the only child of a new
            // object.
            var chain = new JsonObject { ["name"] = "Deepest" };
            for (var i = 0; i < TooDeep; i++)
            {
                chain = new JsonObject { ["name"] = "Level", ["children"] = new JsonArray(chain) };
            }

            ChildrenOf(node).Add(chain);
        });
        Add(mutations, original, "value nested too deep", Outcome.Fails, roots, (doc, random) =>
        {
            // An object without fields has no value to replace: Next(0) gives 0 and ElementAt(0)
            // would throw.
            if (Pick(Fields(doc, roots), random) is not { } fields || fields.Count == 0)
            {
                return;
            }

            JsonNode deep = 1;
            for (var i = 0; i < 600; i++)
            {
                deep = new JsonArray(deep);
            }

            // The key is kept and only its value replaced, so the depth is what the loader has to
            // refuse, not an unknown name.
            fields[fields.ElementAt(random.Next(fields.Count)).Key] = deep;
        });
        AddMissingChildren(original, roots, mutations);
        AddMissingAssets(original, isStorePath, mutations);
        if (isTemplate)
        {
            // The store path is the file name without its extension, the form that asset
            // references use.
            var storePath = storeFile[..^".json".Length];
            Add(mutations, original, "the template points at itself", Outcome.Loads, roots, (doc, _) =>
                ComponentsOf(doc.AsObject()).Add(new JsonObject
                {
                    ["type"] = "IAPManager",
                    ["fields"] = new JsonObject { ["pannelLoading"] = new JsonObject { ["asset"] = storePath } },
                }));
        }

        // The outcome is Either because a flip may hit harmless text, and two flips on the same
        // bit cancel out.
        for (var i = 0; i < ByteFlips; i++)
        {
            var bytes = (byte[])original.Clone();
            var flips = 1 + random.Next(3);
            for (var f = 0; f < flips; f++)
            {
                // Turns over one bit of one byte. Bit 5, for example, changes '{' (0x7B) into '['
                // (0x5B).
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            }

            mutations.Add(new Mutation($"byte flips #{i}", bytes, Outcome.Either));
        }

        return mutations;
    }

    private static void AddTruncations(byte[] original, List<Mutation> mutations)
    {
        // Trailing whitespace is left out so that the last cut removes the closing bracket, not
        // just a newline. For {"a":1} and a newline, length is 7 and the cuts are 0, 1, 1, 3, 5
        // and 6. The length counts characters, so with multi-byte text the cuts fall earlier but
        // stay inside the file.
        var length = Encoding.UTF8.GetString(original).TrimEnd().Length;
        foreach (var cut in new[] { 0, 1, length / 4, length / 2, 3 * length / 4, length - 1 })
        {
            mutations.Add(new Mutation($"cut at byte {cut}", original[..cut], Outcome.Fails));
        }
    }

    private static void AddWrongKinds(byte[] original, Func<JsonNode, IEnumerable<JsonObject>> roots, Random random, List<Mutation> mutations)
    {
        var structural = new (string Key, JsonNode Value)[]
        {
            ("position", "here"), ("rotation", new JsonObject()), ("scale", true), ("active", "yes"),
            ("name", 12), ("tag", new JsonArray()), ("components", new JsonObject()), ("children", "none"),
        };
        // Even rounds damage a structural key, odd rounds a field. A key drawn twice gives the
        // same label, hence the same choice in Add and the same copy again.
        for (var i = 0; i < WrongKinds; i++)
        {
            var index = i;
            if (i % 2 == 0)
            {
                var (key, value) = structural[random.Next(structural.Length)];
                Add(mutations, original, $"\"{key}\" of the wrong kind", Outcome.Fails, roots, (doc, r) =>
                {
                    if (Pick(Trees(roots(doc)), r)?.Node is { } node)
                    {
                        // A JsonNode can have only one parent, so the shared value is cloned;
                        // assigning it directly would throw the second time its key is drawn.
                        node[key] = value.DeepClone();
                    }
                });
                continue;
            }

            // The number in the label gives each round its own random choices in Add; with one
            // label for all, the six rounds would damage the same place.
            Add(mutations, original, $"field of the wrong kind #{index}", Outcome.Fails, roots, (doc, r) =>
            {
                if (Pick(Fields(doc, roots).Where(f => f.Count > 0), r) is { } fields)
                {
                    var name = fields.ElementAt(r.Next(fields.Count)).Key;
                    fields[name] = WrongKind(fields[name]);
                }
            });
        }
    }

    /// <summary>Removes a child that a field of its tree points at by path.</summary>
    private static void AddMissingChildren(byte[] original, Func<JsonNode, IEnumerable<JsonObject>> roots, List<Mutation> mutations)
    {
        // This document is only searched. Mutate parses another one, so the child is found again
        // there by root index and path.
        var doc = JsonNode.Parse(original)!;
        var found = 0;
        var rootIndex = 0;
        foreach (var root in roots(doc))
        {
            var trees = Trees([root]).ToList();
            // Only unambiguous paths are kept. With two children called "Arm" under one parent,
            // removing one would leave the other for the field to find. The root, whose path is
            // empty, cannot be removed.
            var byPath = trees.Where(t => t.Path.Length > 0).GroupBy(t => t.Path).Where(g => g.Count() == 1).ToDictionary(g => g.Key, g => g.Single());
            foreach (var owner in trees)
            {
                foreach (var component in ComponentsOf(owner.Node).OfType<JsonObject>())
                {
                    if (component["fields"] is not JsonObject fields)
                    {
                        continue;
                    }

                    foreach (var (name, value) in fields)
                    {
                        // The target must not be the field's owner or an ancestor of it, or the
                        // field would vanish along with the child. For owner "Body/Arm", target
                        // "Body" is refused; the added slash keeps "Body" from counting as an
                        // ancestor of "BodyGuard". At most four such copies are made per file,
                        // over all roots.
                        if (value is JsonValue v && v.TryGetValue<string>(out var target) && byPath.ContainsKey(target)
                            && owner.Path != target && !owner.Path.StartsWith(target + "/", StringComparison.Ordinal) && found < 4)
                        {
                            found++;
                            var r = rootIndex;
                            var path = target;
                            mutations.Add(Mutate(original, $"child \"{path}\" gone while {name} points at it", Outcome.Fails, copy =>
                            {
                                // Single walks the lazy sequence to its end before Remove changes
                                // the array. It cannot find two, and Parent is not null, because
                                // of how byPath was filtered.
                                var tree = Trees([roots(copy).ElementAt(r)]).Single(t => t.Path == path);
                                tree.Parent!.Remove(tree.Node);
                            }));
                        }
                    }
                }
            }

            rootIndex++;
        }
    }

    /// <summary>Points a field that names a stored asset at a path where nothing is stored.</summary>
    private static void AddMissingAssets(byte[] original, Func<string, bool> isStorePath, List<Mutation> mutations)
    {
        var doc = JsonNode.Parse(original)!;
        var references = new List<string>();
        foreach (var value in Values(doc))
        {
            // The slash test comes first, so the disk is searched only for text that can be a
            // path.
            if (value.TryGetValue<string>(out var text) && text.Contains('/', StringComparison.Ordinal) && isStorePath(text) && !references.Contains(text))
            {
                references.Add(text);
            }
        }

        foreach (var reference in references.Take(3))
        {
            mutations.Add(Mutate(original, $"asset \"{reference}\" not stored", Outcome.Fails, copy =>
            {
                // The reference is changed wherever it occurs: "Prefabs/Stage/STAGE1" becomes
                // "Prefabs/Stage/STAGE1Gone". ToList ends the walk before the first node is
                // replaced.
                foreach (var value in Values(copy).Where(v => v.TryGetValue<string>(out var t) && t == reference).ToList())
                {
                    value.ReplaceWith(reference + "Gone");
                }
            }));
        }
    }

    /// <summary>
    /// Walks depth first over snapshots of each object and array. A JSON null is a null node here,
    /// matches no case and yields nothing.
    /// </summary>
    private static IEnumerable<JsonValue> Values(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj.ToList())
                {
                    foreach (var value in Values(child))
                    {
                        yield return value;
                    }
                }

                break;
            case JsonArray array:
                foreach (var child in array.ToList())
                {
                    foreach (var value in Values(child))
                    {
                        yield return value;
                    }
                }

                break;
            case JsonValue value:
                yield return value;
                break;
        }
    }

    /// <summary>
    /// Gives each JSON kind a value of another kind: an object becomes an array, an array a number,
    /// a string an object. Numbers and null both reach the last case and become text.
    /// </summary>
    private static JsonNode WrongKind(JsonNode? value) => value switch
    {
        JsonObject => new JsonArray(1, 2),
        JsonArray => 7,
        JsonValue v when v.TryGetValue<string>(out _) => new JsonObject { ["wrong"] = true },
        JsonValue v when v.TryGetValue<bool>(out _) => "maybe",
        _ => "not a number",
    };

    private static void Add(List<Mutation> mutations, byte[] original, string kind, Outcome outcome, Func<JsonNode, IEnumerable<JsonObject>> roots, Action<JsonNode, Random> change)
    {
        var doc = JsonNode.Parse(original)!;
        // Settings assets have no roots, so only the three kinds that work through Fields may go
        // on for them. They are known by the start of their label, so renaming one can shut assets
        // out.
        if (!roots(doc).Any() && !kind.StartsWith("unknown field", StringComparison.Ordinal) && !kind.StartsWith("field of", StringComparison.Ordinal) && !kind.StartsWith("value nested", StringComparison.Ordinal))
        {
            return;
        }

        // Each kind picks its place with its own random numbers, so one kind's choice never moves another's.
        var random = new Random(kind.Aggregate(17, (h, c) => (h * 31) + c) ^ original.Length);
        // Compared with the document written back, not with the original text, whose spacing may
        // differ. A change that altered nothing is dropped, since it would load normally and be
        // reported as a fault under Fails.
        var before = doc.ToJsonString();
        change(doc, random);
        var after = doc.ToJsonString();
        if (after != before)
        {
            mutations.Add(new Mutation(kind, Encoding.UTF8.GetBytes(after), outcome));
        }
    }

    /// <summary>
    /// Unlike Add, this keeps the copy without comparing, because its callers have already found
    /// the place to change.
    /// </summary>
    private static Mutation Mutate(byte[] original, string kind, Outcome outcome, Action<JsonNode> change)
    {
        var doc = JsonNode.Parse(original)!;
        change(doc);
        return new Mutation(kind, Encoding.UTF8.GetBytes(doc.ToJsonString()), outcome);
    }

    /// <summary>
    /// Returns null when there is nothing to choose from, which callers pass on with ?. or test
    /// for.
    /// </summary>
    private static T? Pick<T>(IEnumerable<T> items, Random random)
        where T : class
    {
        var list = items.ToList();
        return list.Count == 0 ? null : list[random.Next(list.Count)];
    }

    private sealed record Tree(JsonObject Node, JsonArray? Parent, string Path);

    /// <summary>Every object of the trees with its path below its tree's root ("" for the root).</summary>
    private static IEnumerable<Tree> Trees(IEnumerable<JsonObject> roots)
    {
        foreach (var root in roots)
        {
            // The stack visits children last to first: for A and B, B comes before A. Pick chooses
            // by position, so another order would move the mutations to other places.
            var stack = new Stack<Tree>();
            stack.Push(new Tree(root, null, ""));
            while (stack.Count > 0)
            {
                var tree = stack.Pop();
                yield return tree;
                if (tree.Node["children"] is not JsonArray children)
                {
                    continue;
                }

                foreach (var child in children.OfType<JsonObject>())
                {
                    // A child without a text name counts as "GameObject" in paths. A child "Hand"
                    // below "Arm" gets the path "Arm/Hand".
                    var name = child["name"] is JsonValue n && n.TryGetValue<string>(out var s) ? s : "GameObject";
                    stack.Push(new Tree(child, children, tree.Path.Length == 0 ? name : tree.Path + "/" + name));
                }
            }
        }
    }

    private static List<JsonObject> Components(IEnumerable<JsonObject> roots)
        => Trees(roots).SelectMany(t => ComponentsOf(t.Node).OfType<JsonObject>()).ToList();

    /// <summary>The field objects: of every component, or of a settings asset.</summary>
    private static List<JsonObject> Fields(JsonNode doc, Func<JsonNode, IEnumerable<JsonObject>> roots)
    {
        // A "fields" object at the top of the document marks a settings asset; otherwise the
        // fields are those of the components under the roots.
        if (doc is JsonObject asset && asset["fields"] is JsonObject assetFields)
        {
            return [assetFields];
        }

        return Components(roots(doc)).Select(c => c["fields"]).OfType<JsonObject>().ToList();
    }

    private static JsonArray ComponentsOf(JsonObject? node) => ArrayOf(node, "components");

    private static JsonArray ChildrenOf(JsonObject node) => ArrayOf(node, "children");

    /// <summary>
    /// For a null node the array belongs to no document, so adding to it has no effect. Otherwise a
    /// missing or non-array value is replaced by a new array in the node itself, so even a walk
    /// through Components writes an empty "components" into objects that had none.
    /// </summary>
    private static JsonArray ArrayOf(JsonObject? node, string key)
    {
        if (node is null)
        {
            return [];
        }

        if (node[key] is not JsonArray array)
        {
            array = [];
            node[key] = array;
        }

        return array;
    }
}

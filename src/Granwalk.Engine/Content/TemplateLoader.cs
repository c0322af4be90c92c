/*
 * Turns template, scene and settings JSON files into objects. A load runs inside Guard, which
 * turns a thrown fault into one log line and null; the loaders can therefore throw from any depth.
 * Template and scene trees go through Build, where BuildNode and AddComponents create the objects
 * and queue the components' field blocks in a pending list, and a ValueReader then applies that
 * list. The queued blocks are views into the parsed JsonDocument, so they must be applied before
 * the document is disposed. Settings assets share Guard, Parse and ExpectObject but have no tree,
 * so their fields are set directly on the new instance.
 */
using System.Numerics;
using System.Text.Json;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Content;

/// <summary>
/// Builds object templates from JSON trees:
/// <c>{"name", "tag", "active", "position", "rotation" (Euler degrees), "scale",
/// "components": [{"type", "enabled", "fields"}], "children": [...]}</c>.
/// The whole tree and its components are built first and the fields set afterwards, so references
/// may point forward. Templates stay outside every scene and get no callbacks. A fault anywhere in a
/// file is one error line naming the file, the JSON path and the problem, and the file loads as null.
/// </summary>
internal static class TemplateLoader
{
    /// <summary>How deeply objects may nest in one tree.</summary>
    public const int MaxTreeDepth = 64;

    /// <summary>
    /// MaxDepth counts JSON nesting, where one level of child objects costs two: the "children"
    /// array and the object in it. An object 64 levels below the root sits at JSON depth 129, or
    /// 131 in a scene file, so MaxTreeDepth is reached well before 512 and the rest is room for
    /// nested field values.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 512,
    };

    /// <summary>Reads a template file; null (with one error line) when it is faulty.</summary>
    public static GameObject? LoadTemplateFile(string fullPath, string storePath)
    {
        var file = storePath + ".json";
        return Guard(file, () =>
        {
            // Build must return before this is disposed: the queued fields are JsonElements that
            // read from the document's memory.
            using var document = Parse(fullPath);
            var slash = storePath.LastIndexOf('/');
            // The last path segment is the fallback name: "Props/Crate" gives "Crate", and a path
            // without a slash is used whole. The callback hands Resources the root once the tree
            // is complete but before the fields are set.
            return Build(document.RootElement, "$", slash < 0 ? storePath : storePath[(slash + 1)..], root => Resources.NoteUnderConstruction(fullPath, typeof(GameObject), root));
        });
    }

    /// <summary>Reads a scene file <c>{"objects": [tree, ...]}</c>; null (with one error line) when faulty.</summary>
    public static SceneAsset? LoadSceneFile(string fullPath, string storePath, string sceneName)
    {
        var file = storePath + ".json";
        return Guard(file, () =>
        {
            using var document = Parse(fullPath);
            var rootElement = document.RootElement;
            ExpectObject(rootElement, "$");
            var roots = new List<GameObject>();
            // A scene without "objects" loads as an empty one. The enumeration yields repeated
            // keys too, so a second "objects" array adds its roots to the same list.
            foreach (var property in rootElement.EnumerateObject())
            {
                if (property.Name != "objects")
                {
                    throw new ContentException("$." + property.Name, $"unknown key \"{property.Name}\" (a scene has \"objects\")");
                }

                if (property.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new ContentException("$.objects", "expected an array of objects");
                }

                var index = 0;
                foreach (var item in property.Value.EnumerateArray())
                {
                    // One root is built and has its fields set before the next begins, with its
                    // own pending list and reader. A fault in one root leaves the loop by
                    // exception and fails the whole scene.
                    roots.Add(Build(item, $"$.objects[{index}]", "GameObject", null));
                    index++;
                }
            }

            return new SceneAsset(sceneName, roots);
        });
    }

    /// <summary>Runs a load, turning every fault into one error line naming the file, and null.</summary>
    internal static T? Guard<T>(string file, Func<T> load)
        where T : class
    {
        try
        {
            return load();
        }
        catch (ContentException e)
        {
            Log.Error(FaultLine(file, e.JsonPath, e.Problem));
        }
        catch (JsonException e)
        {
            Log.Error(FaultLine(file, e.Path ?? "$", $"bad JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}"));
        }
        catch (IOException e)
        {
            Log.Error(FaultLine(file, "$", "cannot be read: " + e.Message));
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error(FaultLine(file, "$", "cannot be read: " + e.Message));
        }
        catch (Exception e)
        {
            // A component constructor or an asset loader failed: still one line, still no crash.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : e;
            // Reflection wraps a constructor's exception in a TargetInvocationException, whose own
            // message does not tell the cause, so the inner exception's type and message are
            // logged.
            Log.Error(FaultLine(file, "$", $"{inner.GetType().Name}: {inner.Message}"));
        }

        // Reached just after a catch block has logged, so null from here means the error line is
        // already written.
        return null;
    }

    /// <summary>How long the problem of a logged fault may be; a broken literal can otherwise quote the rest of the file.</summary>
    private const int MaxProblemLength = 240;

    /// <summary>The one log line of a fault: the file, the JSON path and the problem.</summary>
    internal static string FaultLine(string file, string jsonPath, string problem)
        => $"{OneLine(file, int.MaxValue)} {OneLine(jsonPath, int.MaxValue)}: {OneLine(problem, MaxProblemLength)}";

    // Keys, values and the reader's quotes of a broken file may hold line breaks and controls: the
    // fault stays one readable line.
    internal static string OneLine(string text, int maxLength)
    {
        // The cap limits the starting capacity, not the result: a huge text that will be cut soon
        // does not reserve its full length first.
        var line = new System.Text.StringBuilder(Math.Min(text.Length, 1024));
        foreach (var c in text)
        {
            // Tested before a further character is added, so a text of exactly maxLength gets no
            // ellipsis. An escape is not split: with a limit of 240, a six-character escape begun
            // at 239 ends at 245, and the ellipsis then makes 246.
            if (line.Length >= maxLength)
            {
                return line.Append('\u2026').ToString();
            }

            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                line.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture) });
            }
            else
            {
                line.Append(c);
            }
        }

        return line.ToString();
    }

    /// <summary>
    /// Reads a whole file into a document that the caller must dispose; elements taken from it
    /// cannot be read afterwards. The size check comes before the read, while the file is not yet
    /// in memory.
    /// </summary>
    internal static JsonDocument Parse(string fullPath)
    {
        ContentBounds.CheckFileSize(fullPath);
        ReadOnlyMemory<byte> bytes = File.ReadAllBytes(fullPath);
        // JsonDocument does not accept a UTF-8 byte order mark in front of the text. The slice
        // skips its three bytes without copying, and byte positions in error lines then count from
        // after the mark.
        if (bytes.Span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        return JsonDocument.Parse(bytes, s_options);
    }

    /// <summary>
    /// Call this before EnumerateObject, which throws InvalidOperationException on other kinds;
    /// Guard would report that at "$" and lose the path. An array here gives "expected an object,
    /// got array".
    /// </summary>
    internal static void ExpectObject(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(path, $"expected an object, got {element.ValueKind.ToString().ToLowerInvariant()}");
        }
    }

    /// <summary>
    /// Cuts at the reader's position tail, not at the first full stop: "'x' is invalid. LineNumber:
    /// 0 | BytePositionInLine: 4." becomes "'x' is invalid.", and a message of several sentences
    /// keeps them. Without a tail the message is returned unchanged.
    /// </summary>
    private static string FirstSentence(string message)
    {
        // The reader appends its own position and path, which the line already carries.
        foreach (var tail in (ReadOnlySpan<string>)[" LineNumber:", " Path:"])
        {
            var end = message.IndexOf(tail, StringComparison.Ordinal);
            if (end >= 0)
            {
                message = message[..end];
            }
        }

        return message;
    }

    /// <summary>
    /// Checks the element's nodes before creating objects, then builds the tree, reports it through
    /// treeBuilt, and sets the fields last. The pending list holds a parent's components ahead of
    /// its children's, so fields are set in that order.
    /// </summary>
    private static GameObject Build(JsonElement element, string path, string defaultName, Action<GameObject>? treeBuilt)
    {
        ContentBounds.CheckNodes(element, path);
        var pending = new List<PendingFields>();
        var root = BuildNode(element, path, defaultName, null, 0, pending);
        treeBuilt?.Invoke(root);
        var reader = new ValueReader(root);
        foreach (var entry in pending)
        {
            reader.SetFields(entry.Component, entry.Fields, entry.Path);
        }

        return root;
    }

    private static GameObject BuildNode(JsonElement element, string path, string defaultName, GameObject? parent, int depth, List<PendingFields> pending)
    {
        // The root has depth 0, so an object 64 levels below it still passes and one at 65 throws.
        if (depth > MaxTreeDepth)
        {
            throw new ContentException(path, $"objects nest deeper than {MaxTreeDepth} levels");
        }

        ExpectObject(element, path);
        var go = new GameObject(defaultName, isTemplate: true);
        if (parent is not null)
        {
            go.Transform.SetParentForPlacement(parent.Transform);
        }

        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        // The two arrays are just noted in the loop and processed after it, so key order in the
        // file does not matter. If a key is repeated, the last array replaces the earlier one.
        JsonElement? components = null;
        JsonElement? children = null;
        var reader = new ValueReader(null);
        foreach (var property in element.EnumerateObject())
        {
            var keyPath = path + "." + property.Name;
            switch (property.Name)
            {
                case "name":
                    // A name read as null falls back to the default; a null tag below likewise
                    // keeps the tag the new object started with.
                    go.Name = (string?)reader.Read(property.Value, typeof(string), keyPath, 0) ?? defaultName;
                    break;
                case "tag":
                    go.Tag = (string?)reader.Read(property.Value, typeof(string), keyPath, 0) ?? go.Tag;
                    break;
                case "active":
                    go.SetActiveSelfRaw((bool)reader.Read(property.Value, typeof(bool), keyPath, 0)!);
                    break;
                case "position":
                    position = (Vector3)reader.Read(property.Value, typeof(Vector3), keyPath, 0)!;
                    break;
                case "rotation":
                    rotation = (Quaternion)reader.Read(property.Value, typeof(Quaternion), keyPath, 0)!;
                    break;
                case "scale":
                    scale = (Vector3)reader.Read(property.Value, typeof(Vector3), keyPath, 0)!;
                    break;
                case "components":
                    components = ExpectArray(property.Value, keyPath);
                    break;
                case "children":
                    children = ExpectArray(property.Value, keyPath);
                    break;
                default:
                    // Rejecting unknown keys makes a misspelt "postion" fail the load, where
                    // skipping it would leave the object at the origin unnoticed.
                    throw new ContentException(keyPath, $"unknown key \"{property.Name}\"");
            }
        }

        // Applied once for the three keys together, also when they are missing: the object then
        // gets the origin, no rotation and a scale of one.
        go.Transform.SetLocalRaw(position, rotation, scale);
        if (components is { } list)
        {
            AddComponents(go, list, path + ".components", pending);
        }

        if (children is { } kids)
        {
            var index = 0;
            foreach (var child in kids.EnumerateArray())
            {
                // The result is dropped because the child has already attached itself to its
                // parent. The path grows with the nesting, as in "$.children[0].children[2]".
                BuildNode(child, $"{path}.children[{index}]", "GameObject", go, depth + 1, pending);
                index++;
            }
        }

        return go;
    }

    /// <summary>
    /// Creates the listed components in file order and queues their fields. Type names and
    /// "enabled" are handled at once; field values wait in pending until the whole tree exists.
    /// </summary>
    private static void AddComponents(GameObject go, JsonElement list, string path, List<PendingFields> pending)
    {
        // Components added because another requires them; a later entry of that type configures them.
        var required = new List<Component>();
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var entryPath = $"{path}[{index}]";
            index++;
            ExpectObject(entry, entryPath);
            string? typeName = null;
            bool? enabled = null;
            JsonElement? fields = null;
            foreach (var property in entry.EnumerateObject())
            {
                var keyPath = entryPath + "." + property.Name;
                switch (property.Name)
                {
                    case "type":
                        typeName = property.Value.ValueKind == JsonValueKind.String
                            ? property.Value.GetString()
                            : throw new ContentException(keyPath, "expected a component type name");
                        break;
                    case "enabled":
                        enabled = property.Value.ValueKind switch
                        {
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new ContentException(keyPath, "expected true or false"),
                        };
                        break;
                    case "fields":
                        ExpectObject(property.Value, keyPath);
                        fields = property.Value;
                        break;
                    default:
                        throw new ContentException(keyPath, $"unknown key \"{property.Name}\" (a component has \"type\", \"enabled\" and \"fields\")");
                }
            }

            if (typeName is null)
            {
                throw new ContentException(entryPath, "a component needs a \"type\"");
            }

            if (!ComponentRegistry.TryResolve(typeName, typeof(Component), out var type, out var problem))
            {
                throw new ContentException(entryPath + ".type", problem);
            }

            if (type == typeof(Transform))
            {
                throw new ContentException(entryPath + ".type", "every object has its Transform; set \"position\", \"rotation\" and \"scale\" instead");
            }

            // Matches the exact type, not a base type, and a match is used up. If A requires B and
            // the file lists A, B, B, the first B configures the component A brought in and the
            // second creates another.
            var component = required.Find(c => c.GetType() == type);
            if (component is not null)
            {
                required.Remove(component);
            }
            else
            {
                var before = go.Components.Count;
                component = go.CreateDetached(type!);
                // Components beyond the earlier count were put on the object by CreateDetached
                // itself. They are collected before the new component is attached below, so that
                // step does not add it to the list.
                for (var i = before; i < go.Components.Count; i++)
                {
                    required.Add(go.Components[i]);
                }

                // Skipped when the component already has this object as its owner, so it is not
                // added twice.
                if (!ReferenceEquals(component.Owner, go))
                {
                    go.AddComponentRaw(component);
                }
            }

            // Null means the key was absent, which leaves the component's own starting state
            // alone.
            if (enabled is { } on)
            {
                SetEnabled(component, on, entryPath + ".enabled");
            }

            if (fields is { } values)
            {
                pending.Add(new PendingFields(component, values, entryPath + ".fields"));
            }
        }
    }

    /// <summary>
    /// A Behaviour has a raw setter; other components are switched through a public bool property
    /// "Enabled", found by reflection. Without a writable one the key is an error, even when its
    /// value is true.
    /// </summary>
    private static void SetEnabled(Component component, bool enabled, string path)
    {
        if (component is Behaviour behaviour)
        {
            behaviour.SetEnabledRaw(enabled);
            return;
        }

        var property = component.GetType().GetProperty("Enabled", typeof(bool));
        if (property?.CanWrite != true)
        {
            throw new ContentException(path, $"{component.GetType().Name} cannot be disabled");
        }

        property.SetValue(component, enabled);
    }

    /// <summary>
    /// Returns the element so the check fits in an assignment. JSON null is refused as well:
    /// "children": null is an error, not an empty list.
    /// </summary>
    private static JsonElement ExpectArray(JsonElement element, string path)
        => element.ValueKind == JsonValueKind.Array
            ? element
            : throw new ContentException(path, $"expected an array, got {element.ValueKind.ToString().ToLowerInvariant()}");

    private readonly record struct PendingFields(Component Component, JsonElement Fields, string Path);
}

/// <summary>Reads settings assets: <c>{"type": "TypeName", "fields": {...}}</c> in ".asset" files.</summary>
internal static class ScriptableAssetLoader
{
    /// <summary>
    /// The order matters: the instance gets its name and path, is noted with Resources, has its
    /// fields set and then runs OnLoaded. An exception in a late step, OnLoaded included, still
    /// makes the result null.
    /// </summary>
    public static ScriptableAsset? Load(string fullPath, string storePath) => TemplateLoader.Guard(storePath + ".asset", () =>
    {
        using var document = TemplateLoader.Parse(fullPath);
        var root = document.RootElement;
        TemplateLoader.ExpectObject(root, "$");
        string? typeName = null;
        JsonElement? fields = null;
        // The values are held until the loop ends, so "fields" may stand before "type" in the
        // file.
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type":
                    typeName = property.Value.ValueKind == JsonValueKind.String
                        ? property.Value.GetString()
                        : throw new ContentException("$.type", "expected a settings type name");
                    break;
                case "fields":
                    TemplateLoader.ExpectObject(property.Value, "$.fields");
                    fields = property.Value;
                    break;
                default:
                    throw new ContentException("$." + property.Name, $"unknown key \"{property.Name}\" (a settings asset has \"type\" and \"fields\")");
            }
        }

        if (typeName is null)
        {
            throw new ContentException("$", "a settings asset needs a \"type\"");
        }

        if (!ComponentRegistry.TryResolve(typeName, typeof(ScriptableAsset), out var type, out var problem))
        {
            throw new ContentException("$.type", problem);
        }

        // nonPublic lets a settings type keep its parameterless constructor private. A type
        // without one makes this throw, which Guard logs under "$".
        var asset = (ScriptableAsset)Activator.CreateInstance(type!, nonPublic: true)!;
        var slash = storePath.LastIndexOf('/');
        asset.Name = slash < 0 ? storePath : storePath[(slash + 1)..];
        asset.StorePath = storePath;
        Resources.NoteUnderConstruction(fullPath, typeof(ScriptableAsset), asset);
        if (fields is { } values)
        {
            // There is no object tree here, so the reader gets no root.
            new ValueReader(null).SetFields(asset, values, "$.fields");
        }

        // Runs also when the file has no "fields"; the asset then keeps the values its constructor
        // gave it.
        asset.OnLoaded();
        return asset;
    });
}

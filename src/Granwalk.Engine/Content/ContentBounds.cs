using System.Text.Json;

namespace Granwalk.Engine.Content;

/// <summary>
/// What one content file may hold, checked before it is built: a template of ten thousand copies of
/// one object (4.5 MB) built them all and ran the game out of memory. The largest shipped stage is
/// about 210 KB and 430 objects; the bounds leave ten times that.
/// </summary>
public static class ContentBounds
{
    /// <summary>The largest JSON content file (template, scene, asset) read.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>The most objects one template tree (or one scene object's tree) may hold.</summary>
    public const int MaxNodesPerTree = 4096;

    /// <exception cref="ContentException">The file is over <see cref="MaxFileBytes"/>.</exception>
    public static void CheckFileSize(string fullPath)
    {
        var length = new FileInfo(fullPath).Length;
        if (length > MaxFileBytes)
        {
            throw new ContentException("$", $"the file is {length:N0} bytes, over the {MaxFileBytes:N0}-byte bound for content");
        }
    }

    /// <exception cref="ContentException">The tree at <paramref name="root"/> holds more than <see cref="MaxNodesPerTree"/> objects.</exception>
    public static void CheckNodes(JsonElement root, string path)
    {
        var count = 0;
        var open = new Stack<JsonElement>();
        open.Push(root);
        while (open.TryPop(out var node))
        {
            if (++count > MaxNodesPerTree)
            {
                throw new ContentException(path, $"the tree holds more than {MaxNodesPerTree:N0} objects, the bound for one template");
            }

            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var child in children.EnumerateArray())
                {
                    open.Push(child);
                }
            }
        }
    }
}

using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Granwalk.App.Replays;

/// <summary>
/// The saved data as a replay keeps it: the store's file with the player's custom user id replaced by
/// zeros of the same length, so a shared replay names nobody. Nothing the game plays by is an id.
/// </summary>
internal static class SavedDataScrub
{
    private static readonly string[] s_idKeys = ["PREF_IDCU"];

    public static byte[] Scrub(byte[] prefsFile)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(prefsFile);
        }
        catch (JsonException)
        {
            // The store could not read it either and plays with defaults: so does the replay.
            return [];
        }

        if (root?["strings"] is JsonObject strings)
        {
            foreach (var key in s_idKeys)
            {
                if (strings[key] is JsonValue value && value.TryGetValue<string>(out var id))
                {
                    strings[key] = new string('0', id.Length);
                }
            }
        }

        return root is null ? [] : Encoding.UTF8.GetBytes(root.ToJsonString());
    }
}

/*
 * Runs both platform links of each entry in the video list through StoreLinkCheck and records the
 * failures in the content store.
 */
using Granwalk.Engine.Content;
using Granwalk.Engine.Content.Validation;
using Larkmoor;

namespace Granwalk.App.ContentCheck;

/// <summary>The cross-promotion list's store links: https pages or market links only.</summary>
internal static class StoreLinkRules
{
    private const string File = "VideoList.asset";

    public static void Check(ContentStore store)
    {
        // Without a loaded list there is nothing to check, and no problem is added here.
        if (Resources.Load<CPVideoList>("VideoList") is not { } videos)
        {
            return;
        }

        foreach (var entry in videos.list)
        {
            foreach (var (platform, link) in new[] { ("iosUrl", entry.iosUrl), ("androidUrl", entry.androidUrl) })
            {
                // A non-null result is the text of the problem; null means the link passed.
                if (StoreLinkCheck.Problem(link) is { } problem)
                {
                    store.Problem(File, $"\"{entry.name}\" {platform}: {problem}");
                }
            }
        }
    }
}

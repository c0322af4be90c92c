using Granwalk.Engine.Content;

namespace Larkmoor;

/// <summary>The promoted apps, as a settings asset.</summary>
public sealed class CPVideoList : ScriptableAsset
{
    public List<VideoAndUrl> list = [];

    /// <summary>The i-th entry.</summary>
    public VideoAndUrl this[int i] => list[i];

    /// <summary>The number of entries.</summary>
    public int count => list.Count;
}

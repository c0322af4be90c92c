using Granwalk.Engine.Scene;

namespace Granwalk.App.Bot;

/// <summary>
/// Objects the bot looks for by name every frame (popups, the flow buttons, the services' hub), kept
/// by reference and looked up again only when the scene's findable set changed (an object made,
/// destroyed, shown, hidden or renamed: a popup opening or closing, a scene change). Main thread.
/// </summary>
internal sealed class SceneLookup(params string[] names)
{
    private readonly GameObject?[] _found = new GameObject?[names.Length];
    private int _version = -1;

    /// <summary>The active object named <c>names[index]</c>, or null; as <see cref="GameObject.Find"/> would answer now.</summary>
    public GameObject? this[int index]
    {
        get
        {
            var version = GameObject.FindableVersion;
            if (version != _version)
            {
                _version = version;
                for (var i = 0; i < names.Length; i++)
                {
                    _found[i] = GameObject.Find(names[i]);
                }
            }

            return _found[index];
        }
    }
}

using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>Conveniences called on a scene object or a button.</summary>
public static class Extension
{
    /// <summary>The object's component of type T, attaching one when it has none.</summary>
    public static T GetOrAddComponent<T>(this GameObject gameObject)
        where T : Component, new() => Util.GetOrAddComponent<T>(gameObject);

    /// <summary>Binds a pointer handler to the object; see <see cref="UI_Base.BindEvent(GameObject, Action{PointerEventData}, Define.UIEvent)"/>.</summary>
    public static void BindEvent(this GameObject gameObject, Action<PointerEventData> action, Define.UIEvent type = Define.UIEvent.Click)
        => UI_Base.BindEvent(gameObject, action, type);

    /// <summary>Binds a click action to the object; see <see cref="UI_Base.BindEvent(GameObject, Action)"/>.</summary>
    public static void BindEvent(this GameObject gameObject, Action action)
        => UI_Base.BindEvent(gameObject, action);

    /// <summary>Makes <paramref name="action"/> the button's only click listener.</summary>
    public static void AddButtonEvent(this Button button, Action action)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>The object's world position; <paramref name="isLocal"/> is not consulted.</summary>
    public static Vector3 GetPosition(this GameObject gameObject, bool isLocal)
    {
        _ = isLocal;
        return gameObject.Transform.Position;
    }
}

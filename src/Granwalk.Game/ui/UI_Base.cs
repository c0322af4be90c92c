using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>
/// Base of every screen: binds named descendants to enumeration members (index = member value) and
/// attaches pointer handlers to objects.
/// </summary>
public abstract class UI_Base : Behaviour
{
    private readonly Dictionary<Type, EngineObject?[]> _objects = [];

    /// <summary>The screen's set-up when it is shown or started.</summary>
    public abstract void Init();

    /// <summary>
    /// Binds the active descendants named after <paramref name="type"/>'s members, in declaration order,
    /// as kind T. A missing one logs "Failed to bind(name)" and stays null. Each kind binds once.
    /// </summary>
    protected void Bind<T>(Type type)
        where T : EngineObject
    {
        var names = Enum.GetNames(type);
        var objects = new EngineObject?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            objects[i] = typeof(T) == typeof(GameObject)
                ? Util.FindChild(GameObject, names[i], true)
                : Util.FindChild<T>(GameObject, names[i], true);
            if (objects[i] is null)
            {
                Log.Warning("Failed to bind(" + names[i] + ")");
            }
        }

        _objects.Add(typeof(T), objects);
    }

    /// <summary>The object of kind T bound at <paramref name="index"/>; null when the kind or entry is missing.</summary>
    protected T? Get<T>(int index)
        where T : EngineObject => _objects.TryGetValue(typeof(T), out var objects) ? objects[index] as T : null;

    /// <summary>The bound scene object at <paramref name="index"/>.</summary>
    protected GameObject? GetObject(int index) => Get<GameObject>(index);

    /// <summary>The bound text label at <paramref name="index"/>.</summary>
    protected Text? GetText(int index) => Get<Text>(index);

    /// <summary>The bound button at <paramref name="index"/>.</summary>
    protected Button? GetButton(int index) => Get<Button>(index);

    /// <summary>The bound image at <paramref name="index"/>.</summary>
    protected Image? GetImage(int index) => Get<Image>(index);

    /// <summary>Adds a pointer handler of the given kind to the object, never chaining one action twice.</summary>
    public static void BindEvent(GameObject gameObject, Action<PointerEventData> action, Define.UIEvent type = Define.UIEvent.Click)
    {
        var handler = Util.GetOrAddComponent<UI_EventHandler>(gameObject);
        switch (type)
        {
            case Define.UIEvent.Click:
                handler.OnClickHandler -= action;
                handler.OnClickHandler += action;
                break;
            case Define.UIEvent.Drag:
                handler.OnDragHandler -= action;
                handler.OnDragHandler += action;
                break;
            case Define.UIEvent.Down:
                handler.OnDownHandler -= action;
                handler.OnDownHandler += action;
                break;
            case Define.UIEvent.Up:
                handler.OnUpHandler -= action;
                handler.OnUpHandler += action;
                break;
        }
    }

    /// <summary>Adds a click action to the object, never chaining it twice.</summary>
    public static void BindEvent(GameObject gameObject, Action action)
    {
        var handler = Util.GetOrAddComponent<UI_EventHandler>(gameObject);
        handler.OnClickAction -= action;
        handler.OnClickAction += action;
    }
}

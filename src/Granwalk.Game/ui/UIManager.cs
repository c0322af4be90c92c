using Granwalk.Engine.Content;
using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;
using EngineInput = Granwalk.Engine.Loop.Input;

/// <summary>
/// The popup stack with its drawing orders (10, 11, ... in opening order; a close gives its number
/// back), the one scene UI, the per-scene "@UI_Root" and the popup pools.
/// </summary>
public sealed class UIManager
{
    private const int FirstPopupOrder = 10;

    private readonly Stack<UI_Popup> _popupStack = new();
    private int _order = FirstPopupOrder;
    private UI_Scene? _sceneUI;

    /// <summary>The active "@UI_Root", created when missing; each scene gets its own.</summary>
    public GameObject Root => GameObject.Find("@UI_Root") ?? new GameObject("@UI_Root");

    /// <summary>The top-most open popup other than the settings overlay (which stays up under play); null when none.</summary>
    public UI_Popup? TopPopup
    {
        get
        {
            foreach (var popup in _popupStack)
            {
                if (popup is not UI_Setting)
                {
                    return popup;
                }
            }

            return null;
        }
    }

    /// <summary>True while a popup other than the settings overlay is open.</summary>
    public bool IsPopupUp => TopPopup is not null;

    /// <summary>
    /// The confirm and back keys, once per frame: confirm presses the top popup's main button, back
    /// opens the quit dialog (its own keys answer it while it is up).
    /// </summary>
    public void OnKeys()
    {
        if (EngineInput.CancelDown && TopPopup is not UI_QuitDialog)
        {
            ShowPopupUI<UI_QuitDialog>("QuitDialog");
        }
        else if (EngineInput.SubmitDown)
        {
            TopPopup?.MainButton?.Press();
        }
    }

    /// <summary>Registers a one-copy pool for every popup template under "Prefabs/UI/Popup".</summary>
    public void Init()
    {
        foreach (var template in Resources.LoadAll<GameObject>("Prefabs/UI/Popup"))
        {
            if (template.GetComponent<UI_Popup>() is not null)
            {
                Managers.Pool.CreatePool(template, 1);
            }
        }
    }

    /// <summary>
    /// Makes the object's canvas a screen overlay that overrides parent sorting; sorted canvases take
    /// the next popup order, unsorted ones draw at 0.
    /// </summary>
    public void SetCanvas(GameObject gameObject, bool sort = true)
    {
        var canvas = Util.GetOrAddComponent<Canvas>(gameObject);
        canvas.OverrideSorting = true;
        if (sort)
        {
            canvas.SortingOrder = _order;
            _order++;
        }
        else
        {
            canvas.SortingOrder = 0;
        }
    }

    /// <summary>
    /// Opens the popup template "UI/Popup/" + name (the type's name when empty) on top of the stack;
    /// null when there is no such template.
    /// </summary>
    public T? ShowPopupUI<T>(string? name = null)
        where T : UI_Popup, new()
    {
        if (Instantiate<T>("UI/Popup/", name) is not { } popup)
        {
            return null;
        }

        _popupStack.Push(popup);
        Log.Info("Popup " + popup.GameObject.Name);

        // A drag or key held as a popup opens must not steer behind it, nor after it closes.
        Managers.Input.LetGo();
        popup.Init();
        popup.Transform.SetParent(Root.Transform, true);
        return popup;
    }

    /// <summary>Closes the top popup (back to its pool); nothing when the stack is empty.</summary>
    public void ClosePopupUI()
    {
        if (_popupStack.Count == 0)
        {
            return;
        }

        var popup = _popupStack.Pop();
        Log.Info("Popup " + popup.GameObject.Name + " closed");
        Managers.Resource.Destroy(popup.GameObject);
        _order--;
    }

    /// <summary>Closes <paramref name="popup"/> when it is on top; otherwise logs "Close Popup Failed!".</summary>
    public void ClosePopupUI(UI_Popup popup)
    {
        if (_popupStack.Count == 0)
        {
            return;
        }

        if (_popupStack.Peek() != popup)
        {
            Log.Warning("Close Popup Failed!");
            return;
        }

        ClosePopupUI();
    }

    /// <summary>Closes every popup, top first.</summary>
    public void CloseAllPopupUI()
    {
        while (_popupStack.Count > 0)
        {
            ClosePopupUI();
        }
    }

    /// <summary>Closes every popup and forgets the scene UI; runs when a scene change begins.</summary>
    public void Clear()
    {
        CloseAllPopupUI();
        _sceneUI = null;
    }

    /// <summary>Instantiates "UI/Scene/" + name (the type's name when empty) as the scene UI, under <see cref="Root"/>.</summary>
    public T? ShowSceneUI<T>(string? name = null)
        where T : UI_Scene, new()
    {
        if (Instantiate<T>("UI/Scene/", name) is not { } sceneUI)
        {
            return null;
        }

        _sceneUI = sceneUI;
        sceneUI.Transform.SetParent(Root.Transform, true);
        return sceneUI;
    }

    /// <summary>Instantiates "UI/" + name (the type's name when empty), under <paramref name="parent"/> when given.</summary>
    public T? MakeUIItem<T>(Transform? parent = null, string? name = null)
        where T : Component, new()
    {
        if (string.IsNullOrEmpty(name))
        {
            name = typeof(T).Name;
        }

        var gameObject = Managers.Resource.Instantiate("UI/" + name);
        if (gameObject is null)
        {
            return null;
        }

        if (parent is not null)
        {
            gameObject.Transform.SetParent(parent, true);
        }

        return Util.GetOrAddComponent<T>(gameObject);
    }

    /// <summary>The template <paramref name="folder"/> + name (the type's name when empty), made with its T.</summary>
    private static T? Instantiate<T>(string folder, string? name)
        where T : Component, new()
    {
        var gameObject = Managers.Resource.Instantiate(folder + (string.IsNullOrEmpty(name) ? typeof(T).Name : name));
        return gameObject is null ? null : Util.GetOrAddComponent<T>(gameObject);
    }
}

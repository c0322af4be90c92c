using Granwalk.Engine.Platform;

namespace Granwalk.Engine.UI;

/// <summary>
/// A list of actions run in the order they were added. Listeners added or removed while it runs take
/// effect from the next <see cref="Invoke"/>. An exception in one listener is logged and the rest still
/// run. Main thread only; invoking allocates nothing.
/// </summary>
public sealed class ClickEvent
{
    private Action[] _listeners = [];

    /// <summary>How many listeners are attached.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a listener at the end (the same action may be added more than once).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last-added occurrence of an equal action; nothing when it is not attached.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0)
        {
            return;
        }

        var kept = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, kept, 0, index);
        Array.Copy(_listeners, index + 1, kept, index, kept.Length - index);
        _listeners = kept;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Runs every listener in order.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Loop;

/// <summary>
/// The life of the loop's objects and behaviours: which behaviours run which callbacks, the queue of
/// those waiting for <c>Start</c>, the deferred destroys and what a destroy releases. The loop decides
/// when each pass runs; this type decides what it does.
/// </summary>
internal sealed class ObjectLifecycle(PlayerLoop loop)
{
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _startBatch = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<EngineObject> _destroyBatch = [];
    private readonly BehaviourList _update = new(b => b.UpdateSlot, (b, i) => b.UpdateSlot = i);
    private readonly BehaviourList _fixed = new(b => b.FixedSlot, (b, i) => b.FixedSlot = i);
    private readonly BehaviourList _late = new(b => b.LateSlot, (b, i) => b.LateSlot = i);
    private readonly BehaviourList _focus = new(b => b.FocusSlot, (b, i) => b.FocusSlot = i);
    private readonly Action<Behaviour> _callUpdate = static b => b.Update();
    private readonly Action<Behaviour> _callFixed = static b => b.FixedUpdate();
    private readonly Action<Behaviour> _callLate = static b => b.LateUpdate();
    private readonly Action<Behaviour> _callFocusGained = static b => b.OnApplicationFocus(true);
    private readonly Action<Behaviour> _callFocusLost = static b => b.OnApplicationFocus(false);

    /// <summary>Behaviours with an <c>Update</c> that are running now.</summary>
    public int UpdateCount => _update.Count;

    /// <summary>One pass over the running behaviours of a callback; behaviours enabled during a pass wait for the next.</summary>
    public void RunUpdate() => _update.ForEach(_callUpdate, this);

    public void RunFixedUpdate() => _fixed.ForEach(_callFixed, this);

    public void RunLateUpdate() => _late.ForEach(_callLate, this);

    public void RunFocus(bool focus) => _focus.ForEach(focus ? _callFocusGained : _callFocusLost, this);

    /// <summary>Starts a behaviour's callbacks and queues its <c>Start</c> if it has not run.</summary>
    public void Enable(Behaviour behaviour)
    {
        if (behaviour.IsRunning)
        {
            return;
        }

        behaviour.IsRunning = true;
        var mask = behaviour.Callbacks;
        if ((mask & CallbackMask.Update) != 0)
        {
            _update.Add(behaviour);
        }

        if ((mask & CallbackMask.FixedUpdate) != 0)
        {
            _fixed.Add(behaviour);
        }

        if ((mask & CallbackMask.LateUpdate) != 0)
        {
            _late.Add(behaviour);
        }

        if ((mask & CallbackMask.Focus) != 0)
        {
            _focus.Add(behaviour);
        }

        if (!behaviour.Started && !behaviour.StartQueued)
        {
            behaviour.StartQueued = true;
            _pendingStart.Add(behaviour);
        }

        SafeCall(behaviour, static b => b.OnEnable());
    }

    /// <summary>Stops a behaviour's callbacks.</summary>
    public void Disable(Behaviour behaviour)
    {
        if (!behaviour.IsRunning)
        {
            return;
        }

        behaviour.IsRunning = false;
        _update.Remove(behaviour);
        _fixed.Remove(behaviour);
        _late.Remove(behaviour);
        _focus.Remove(behaviour);
        SafeCall(behaviour, static b => b.OnDisable());
    }

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Calls a callback, logging an exception as an error instead of ending the frame.</summary>
    public void SafeCall(Behaviour behaviour, Action<Behaviour> call)
    {
        var trace = loop.Allocations;
        var before = trace?.EnterCall() ?? 0;
        try
        {
            call(behaviour);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            trace?.LeaveCall(behaviour, before);
        }
    }

    /// <summary>Destroys an object and its subtree now (scene unload and shutdown).</summary>
    public void DestroyNow(GameObject gameObject)
    {
        if (!gameObject.IsAlive)
        {
            return;
        }

        if (gameObject.ActiveInHierarchy)
        {
            gameObject.SetActiveInternalForDestroy();
        }

        Release(gameObject);
        if (gameObject.Transform.Parent is null)
        {
            loop.Graph.RemoveRoot(gameObject);
        }
        else
        {
            gameObject.Transform.DetachForDestroy();
        }
    }

    private void Release(GameObject gameObject)
    {
        // Indexed: the lists are read through their read-only face, whose enumerator would be boxed.
        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Release(children[i].GameObject);
        }

        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            ReleaseComponent(components[i]);
        }

        gameObject.IsAlive = false;
    }

    private void ReleaseComponent(Component component)
    {
        if (!component.IsAlive)
        {
            return;
        }

        if (component is Behaviour behaviour)
        {
            loop.Routines.StopAll(behaviour);
            loop.Delayed.Cancel(behaviour);
            if (behaviour.Awoken)
            {
                SafeCall(behaviour, static b => b.OnDestroy());
            }
        }

        component.OnRemoved();
        component.IsAlive = false;
    }

    /// <summary>Runs the queued <c>Start</c> calls, those queued by a <c>Start</c> included.</summary>
    public void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var behaviour in _startBatch)
            {
                behaviour.StartQueued = false;
                if (behaviour.Started || !behaviour.IsAlive)
                {
                    continue;
                }

                if (!behaviour.IsRunning)
                {
                    continue;
                }

                behaviour.Started = true;
                SafeCall(behaviour, static b => b.Start());
            }

            _startBatch.Clear();
        }
    }

    /// <summary>Carries out the queued destroys, those queued while destroying included.</summary>
    public void RunDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBatch)
            {
                switch (obj)
                {
                    case GameObject gameObject:
                        DestroyNow(gameObject);
                        break;
                    case Component component when component.IsAlive:
                        if (component is Behaviour behaviour && behaviour.IsRunning)
                        {
                            Disable(behaviour);
                        }

                        if (component.GameObject.ActiveInHierarchy)
                        {
                            component.OnDeactivated();
                        }

                        ReleaseComponent(component);
                        component.GameObject.RemoveComponentRaw(component);
                        break;
                }
            }

            _destroyBatch.Clear();
        }
    }
}

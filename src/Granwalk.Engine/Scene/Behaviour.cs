using System.Collections;
using Granwalk.Engine.Loop;
using Granwalk.Engine.Physics;

namespace Granwalk.Engine.Scene;

/// <summary>
/// A component with callbacks. Override only the callbacks you need: the engine detects, once per
/// type, which ones a type overrides and dispatches only those. Every callback runs on the main thread.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal CallbackMask Callbacks { get; private set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool IsRunning { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int FixedSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    internal int FocusSlot { get; set; } = -1;

    /// <summary>Creates the behaviour and detects which callbacks its type overrides.</summary>
    protected Behaviour()
    {
        Callbacks = CallbackMasks.Of(GetType());
    }

    /// <summary>
    /// Whether the behaviour takes part in callbacks. Turning it off runs <see cref="OnDisable"/> and
    /// leaves its frame routines running; turning it on again runs <see cref="OnEnable"/>.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (GameObject.ActiveInHierarchy && Awoken)
            {
                if (value)
                {
                    Loop.Lifecycle.Enable(this);
                }
                else
                {
                    Loop.Lifecycle.Disable(this);
                }
            }
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    /// <summary>Starts a frame routine owned by this behaviour; it stops when the object deactivates.</summary>
    /// <remarks>The routine runs its first slice inside this call, up to its first yield.</remarks>
    public Routine StartRoutine(IEnumerator routine) => Loop.Routines.Start(this, routine);

    /// <summary>Stops the routine started with this same enumerator; nothing when it is not running.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is not null)
        {
            Loop.Routines.Stop(this, routine);
        }
    }

    /// <summary>Stops a routine by the handle <see cref="StartRoutine"/> returned.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Loop.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every frame routine this behaviour owns.</summary>
    public void StopAllRoutines() => Loop.Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour once after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Action action, float seconds) => Loop.Delayed.Add(this, action, seconds);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => Loop.Delayed.Cancel(this);

    /// <summary>Runs once, when the behaviour's object is first active (inside Instantiate/AddComponent).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs once, before the behaviour's first <see cref="Update"/> or <see cref="FixedUpdate"/>.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs every frame while enabled and active.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs every physics step while enabled and active, before the world steps.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Runs every frame after tweens and routines.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Runs each time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the behaviour or its object is destroyed (if it was ever awoken).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs when the app window gains (true) or loses (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>Runs inside the physics step when this object's body starts touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Runs inside the physics step when a body enters a trigger volume (on both sides).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }
}

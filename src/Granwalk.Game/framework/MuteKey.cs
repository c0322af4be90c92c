using Granwalk.Engine.Loop;
using Granwalk.Engine.Scene;
using EngineInput = Granwalk.Engine.Loop.Input;

/// <summary>
/// The mute key (M): flips the stored sound switch, as the sound button does, at any moment: over
/// popups, and while a dialog or an ad holds game time, when no game update runs. It reads the key
/// from a main-thread post renewed every frame (the post pump runs in held frames too), with its
/// handler cached, so it allocates nothing.
/// </summary>
public sealed class MuteKey
{
    private readonly Action _tick;
    private Behaviour? _owner;

    /// <summary>Caches the per-frame check.</summary>
    public MuteKey() => _tick = Tick;

    /// <summary>Starts checking each frame for as long as <paramref name="owner"/> lives (the hub).</summary>
    public void Start(Behaviour owner)
    {
        if (_owner is not null)
        {
            return;
        }

        _owner = owner;
        MainThread.Post(_tick);
    }

    private void Tick()
    {
        if (_owner is null || !_owner.IsAlive)
        {
            return;
        }

        if (EngineInput.MuteDown)
        {
            Managers.Sound.SoundBtn();
            Managers.Game.UiSetting?.ShowSound();
        }

        MainThread.Post(_tick);
    }
}

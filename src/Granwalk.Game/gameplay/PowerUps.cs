using System.Collections;
using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>
/// The bodyguard's rewards within one stage: the fever from the tenth contact on, and the giant
/// phases the pick-ups start. Everything here is reset by the next stage load. Main thread only.
/// </summary>
public sealed class PowerUps
{
    /// <summary>Counted contacts that start the fever.</summary>
    public const int FeverContacts = 10;

    /// <summary>Knock-back multiplier while the fever lasts.</summary>
    public const float FeverMultiplier = 3f;

    /// <summary>How long a giant phase lasts, in game seconds.</summary>
    public const float GiantSeconds = 20f;
    private const float GrowSeconds = 0.5f;

    private static readonly Vector3 s_giantScale = new(3f, 3f, 3f);

    private readonly GameObject _player;
    private readonly GameObject? _feverParticle;
    private readonly List<GameObject> _poolList;
    private readonly ResourceManager _resource;
    private readonly SoundManager _sound;
    private readonly List<IEnumerator> _routineList = [];
    private readonly List<GameObject> _giantEffects = [];
    private int _feverCount;
    private float _giantEndsAt;

    /// <summary>Takes the bodyguard, his fever aura (first child, kept inactive) and the stage's spawn list.</summary>
    public PowerUps(GameObject player, GameObject? feverParticle, List<GameObject> poolList, ResourceManager resource, SoundManager sound)
    {
        _player = player;
        _feverParticle = feverParticle;
        _poolList = poolList;
        _resource = resource;
        _sound = sound;
        ResetFever();
    }

    /// <summary>Fever is on (from the tenth contact of a stage until the next load).</summary>
    public bool IsFever { get; private set; }

    /// <summary>Multiplier of every knock-back impulse: 1, or 3 during fever.</summary>
    public float FeverPower { get; private set; }

    /// <summary>Contacts counted towards the fever this stage, 0 to <see cref="FeverContacts"/>.</summary>
    public int FeverCount => Math.Min(_feverCount, FeverContacts);

    /// <summary>Contacts of the bodyguard counted this stage, past the fever's start too.</summary>
    internal int Punches => _feverCount;

    /// <summary>Game seconds left of the giant phase; 0 when he is not giant.</summary>
    public float GiantSecondsLeft => Math.Max(0f, _giantEndsAt - Granwalk.Engine.Loop.Time.GameTime);

    /// <summary>Fever off: power 1, count 0, aura hidden. Every stage load starts here.</summary>
    public void ResetFever()
    {
        IsFever = false;
        FeverPower = 1f;
        _feverCount = 0;
        _feverParticle?.SetActive(false);
    }

    /// <summary>Counts a contact of the bodyguard; the tenth of a stage starts the fever.</summary>
    public void ActiveFever(Transform t)
    {
        _feverCount++;
        if (_feverCount != FeverContacts)
        {
            return;
        }

        IsFever = true;
        FeverPower = FeverMultiplier;
        if (_resource.Instantiate("Fever", t) is { } fever)
        {
            fever.Transform.LocalPosition = Vector3.Zero;
            fever.Transform.LocalScale = Vector3.One;
            _poolList.Add(fever);
        }

        _feverParticle?.SetActive(true);
    }

    /// <summary>A pick-up was collected: the bodyguard turns giant for 20 s.</summary>
    public void ActiveGiantItem()
    {
        if (IdleGiantEffect() is { } idle)
        {
            // Its burst has played and switched it off: it plays again where he stands.
            idle.Transform.Position = _player.Transform.Position;
            idle.SetActive(true);
        }
        else if (_resource.Instantiate("ActiveGiantParticle") is { } particle)
        {
            particle.Transform.Position = _player.Transform.Position;
            _giantEffects.Add(particle);
        }

        _sound.Play("Item", Define.Sound.Effect, 1f, 1f);
        var giant = Giant();
        _routineList.Add(giant);
        IEnumeratorController.StartRoutine(giant);
    }

    /// <summary>Stops every giant routine of the stage, in start order, and puts the bodyguard back to scale 1.</summary>
    public void RoutineClear()
    {
        foreach (var routine in _routineList)
        {
            IEnumeratorController.StopRoutine(routine);
        }

        ItemReset();
        _routineList.Clear();
        _giantEndsAt = 0f;
    }

    /// <summary>
    /// Makes sure <paramref name="count"/> giant effects wait switched off (load time), so a pick-up in
    /// play clones nothing. The effect switches itself off when its burst has played.
    /// </summary>
    public void ReserveGiantEffects(int count)
    {
        _giantEffects.RemoveAll(effect => !effect.IsAlive);
        for (var idle = _giantEffects.Count(effect => !effect.ActiveSelf); idle < count; idle++)
        {
            if (_resource.Instantiate("ActiveGiantParticle") is not { } effect)
            {
                return;
            }

            effect.SetActive(false);
            _giantEffects.Add(effect);
        }
    }

    private GameObject? IdleGiantEffect()
    {
        foreach (var effect in _giantEffects)
        {
            if (effect.IsAlive && !effect.ActiveSelf)
            {
                return effect;
            }
        }

        return null;
    }

    private IEnumerator Giant()
    {
        _player.Transform.TweenScale(s_giantScale, GrowSeconds).SetEase(Ease.OutBack);
        // A pick-up during a giant phase does not extend it: the first routine's shrink still ends it.
        var now = Granwalk.Engine.Loop.Time.GameTime;
        if (_giantEndsAt <= now)
        {
            _giantEndsAt = now + GiantSeconds;
        }

        yield return Util.WaitGet(GiantSeconds);
        _player.Transform.TweenScale(Vector3.One, GrowSeconds).SetEase(Ease.OutBack);
    }

    private void ItemReset() => _player.Transform.LocalScale = Vector3.One;
}

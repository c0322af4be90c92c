using Granwalk.Engine.Loop;

namespace Granwalk.Engine.Tweening;

/// <summary>Makes value tweens and sequences on the current player loop (main thread).</summary>
public static class Tweens
{
    /// <summary>
    /// Tweens any float from the value <paramref name="getter"/> returns when the tween starts to
    /// <paramref name="to"/>, writing through <paramref name="setter"/> every frame. Linear ease.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var runner = PlayerLoop.Current.Tweens;
        var tween = (FloatTween)runner.Rent(TweenKind.Float);
        tween.Init(getter, setter, to, seconds);
        runner.Add(tween);
        return new Tween(tween);
    }

    /// <summary>An empty sequence, scheduled now; add its steps before the next frame.</summary>
    public static Sequence Sequence()
    {
        var runner = PlayerLoop.Current.Tweens;
        var sequence = (SequenceCore)runner.Rent(TweenKind.Sequence);
        sequence.Init();
        runner.Add(sequence);
        return new Sequence(sequence);
    }

    /// <summary>How many tweens the loop schedules by itself right now (steps of sequences not counted).</summary>
    public static int RunningCount => PlayerLoop.Current.Tweens.RunningCount;

    /// <summary>Kills every tween without completion; values stay where they are.</summary>
    public static void KillAll() => PlayerLoop.Current.Tweens.KillAll();

    internal static TweenCore NewCore() => new FloatTween();

    private sealed class FloatTween : TweenCore
    {
        private Func<float>? _getter;
        private Action<float>? _setter;
        private float _to;
        private float _from;

        public FloatTween()
            : base(TweenKind.Float)
        {
        }

        public void Init(Func<float> getter, Action<float> setter, float to, float seconds)
        {
            Init(null, seconds, Ease.Linear);
            _getter = getter;
            _setter = setter;
            _to = to;
        }

        private protected override void Begin() => _from = _getter!();

        private protected override void Apply(float t) => _setter!(_from + ((_to - _from) * t));

        private protected override void OnRecycle()
        {
            _getter = null;
            _setter = null;
        }
    }
}

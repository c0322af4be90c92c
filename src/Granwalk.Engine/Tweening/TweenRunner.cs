using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tweening;

/// <summary>
/// Advances every tween the loop schedules by itself once per frame with scaled time, and keeps the
/// pools the tweens' cores come from. The tweens sit in a dense array that is compacted in place while
/// updating, so a frame allocates nothing; tweens made during the update (by a completion, say) start
/// moving the next frame. An ended tween goes back to its pool after the pass, so no core is handed
/// out again while the pass still holds it.
/// </summary>
internal sealed class TweenRunner
{
    // Cores of each kind made with the loop, so the first tweens of a run allocate nothing either.
    private const int WarmCores = 8;

    private readonly Stack<TweenCore>[] _free = new Stack<TweenCore>[Enum.GetValues<TweenKind>().Length];
    private readonly List<TweenCore> _ended = new(64);
    private TweenCore[] _items = new TweenCore[64];
    private int _count;

    public TweenRunner()
    {
        for (var i = 0; i < _free.Length; i++)
        {
            _free[i] = new Stack<TweenCore>(2 * WarmCores);
        }

        for (var kind = 0; kind < _free.Length; kind++)
        {
            for (var i = 0; i < WarmCores; i++)
            {
                _free[kind].Push(NewCore((TweenKind)kind));
            }
        }
    }

    /// <summary>How many tweens are scheduled (playing or ended but not yet dropped).</summary>
    public int RunningCount
    {
        get
        {
            var running = 0;
            for (var i = 0; i < _count; i++)
            {
                if (_items[i] is { IsPlaying: true, Owner: null })
                {
                    running++;
                }
            }

            return running;
        }
    }

    /// <summary>A core of <paramref name="kind"/> from the pool, or a new one when the pool is empty.</summary>
    public TweenCore Rent(TweenKind kind) => _free[(int)kind].TryPop(out var core) ? core : NewCore(kind);

    /// <summary>Recycles an ended core (and a sequence's steps) into its pool.</summary>
    public void Release(TweenCore core)
    {
        if (core is SequenceCore sequence)
        {
            sequence.ReleaseSteps(this);
        }

        core.Recycle();
        _free[(int)core.Kind].Push(core);
    }

    public void Add(TweenCore tween)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count++] = tween;
    }

    /// <summary>Advances the tweens by <paramref name="deltaTime"/> game seconds; drops the ended ones.</summary>
    public void Update(float deltaTime)
    {
        var scheduled = _count;
        var kept = 0;
        for (var i = 0; i < scheduled; i++)
        {
            var tween = _items[i];
            if (tween.Owner is null && tween.IsPlaying)
            {
                try
                {
                    tween.Advance(deltaTime);
                }
                catch (Exception e)
                {
                    // A tween whose setter throws ends alone; the others run on.
                    Log.Exception(e);
                    tween.MarkKilled();
                }
            }

            if (tween.Owner is null)
            {
                if (tween.IsPlaying)
                {
                    _items[kept++] = tween;
                }
                else
                {
                    _ended.Add(tween);
                }
            }
        }

        // Tweens made during this update were appended past the scheduled ones.
        for (var i = scheduled; i < _count; i++)
        {
            var tween = _items[i];
            if (tween.Owner is null)
            {
                if (tween.IsPlaying)
                {
                    _items[kept++] = tween;
                }
                else
                {
                    _ended.Add(tween);
                }
            }
        }

        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        foreach (var ended in _ended)
        {
            Release(ended);
        }

        _ended.Clear();
    }

    public int KillTweensOf(Transform node)
    {
        var killed = 0;
        for (var i = 0; i < _count; i++)
        {
            var tween = _items[i];
            if (tween.Owner is not null || !tween.IsPlaying)
            {
                continue;
            }

            if (tween.Target == node)
            {
                tween.MarkKilled();
                killed++;
            }
            else if (tween is SequenceCore sequence)
            {
                killed += sequence.KillStepsOf(node);
            }
        }

        return killed;
    }

    private static TweenCore NewCore(TweenKind kind) => kind switch
    {
        TweenKind.Float => Tweens.NewCore(),
        TweenKind.Sequence => new SequenceCore(),
        _ => TransformTweens.NewCore(kind),
    };

    public void KillAll()
    {
        for (var i = 0; i < _count; i++)
        {
            _items[i].MarkKilled();
        }
    }
}

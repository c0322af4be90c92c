using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Tweening;

/// <summary>
/// Advances every tween the loop schedules by itself once per frame with scaled time. The tweens sit in
/// a dense array that is compacted in place while updating, so a frame allocates nothing; tweens made
/// during the update (by a completion, say) start moving the next frame.
/// </summary>
internal sealed class TweenRunner
{
    private Tween[] _items = new Tween[64];
    private int _count;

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

    public void Add(Tween tween)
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

            if (tween.Owner is null && tween.IsPlaying)
            {
                _items[kept++] = tween;
            }
        }

        // Tweens made during this update were appended past the scheduled ones.
        for (var i = scheduled; i < _count; i++)
        {
            var tween = _items[i];
            if (tween.Owner is null && tween.IsPlaying)
            {
                _items[kept++] = tween;
            }
        }

        Array.Clear(_items, kept, _count - kept);
        _count = kept;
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
            else if (tween is Sequence sequence)
            {
                killed += sequence.KillStepsOf(node);
            }
        }

        return killed;
    }

    public void KillAll()
    {
        for (var i = 0; i < _count; i++)
        {
            _items[i].MarkKilled();
        }
    }
}

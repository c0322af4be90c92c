using Granwalk.Engine.Platform;
using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Loop;

/// <summary>One-shot calls after a number of game seconds, run after Update in the frame they fall due.</summary>
internal sealed class DelayedCalls(PlayerLoop loop)
{
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _due = [];

    public int Count => _entries.Count;

    public void Add(Behaviour? owner, Action action, float seconds)
        => _entries.Add(new Entry(owner, action, loop.Time.GameTime + Math.Max(0f, seconds)));

    /// <summary>Drops the owner's calls; a loop rather than a predicate, which would be a new closure per destroyed behaviour.</summary>
    public void Cancel(Behaviour owner)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_entries[i].Owner, owner))
            {
                _entries.RemoveAt(i);
            }
        }
    }

    public void Run()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        var now = loop.Time.GameTime + 1e-6;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Due <= now)
            {
                _due.Add(_entries[i]);
                _entries.RemoveAt(i--);
            }
        }

        foreach (var entry in _due)
        {
            if (entry.Owner is not null && !entry.Owner.IsAlive)
            {
                continue;
            }

            try
            {
                entry.Action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        _due.Clear();
    }

    private readonly record struct Entry(Behaviour? Owner, Action Action, double Due);
}

/// <summary>Schedules one-shot calls in game time without an owning behaviour.</summary>
public static class DelayedCall
{
    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public static void After(float seconds, Action action) => PlayerLoop.Current.Delayed.Add(null, action, seconds);
}

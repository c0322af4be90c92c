using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Loop;

/// <summary>
/// A dense list of behaviours for one callback. Removal leaves a hole that is closed after the
/// current pass, so a callback may enable or disable others (or itself) while the list is walked.
/// </summary>
internal sealed class BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _walking;
    private bool _holes;

    public int Count => _count;

    public void Add(Behaviour behaviour)
    {
        if (getSlot(behaviour) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        setSlot(behaviour, _count);
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = getSlot(behaviour);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        setSlot(behaviour, -1);
        _holes = true;
        if (_walking == 0)
        {
            Compact();
        }
    }

    /// <summary>
    /// Calls <paramref name="call"/> for each behaviour present when the pass began; those added during
    /// the pass wait for the next one (so a behaviour made mid-frame starts before its first call).
    /// </summary>
    public void ForEach(Action<Behaviour> call, ObjectLifecycle lifecycle)
    {
        _walking++;
        var count = _count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var behaviour = _items[i];
                if (behaviour is not null)
                {
                    lifecycle.SafeCall(behaviour, call);
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0 && _holes)
            {
                Compact();
            }
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var behaviour = _items[read];
            if (behaviour is null)
            {
                continue;
            }

            if (write != read)
            {
                _items[write] = behaviour;
                setSlot(behaviour, write);
            }

            write++;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = false;
    }
}

/*
 * Holds the behaviours for one callback kind and calls them in order through Lifecycle.Invoke.
 * Each behaviour stores its own index per kind, so Add spots duplicates and Remove finds an entry
 * in items without a search. While Run iterates, Remove only nulls an entry and Add only queues,
 * which keeps the indices valid; the finally block then closes the holes and appends the queue.
 */
namespace Dashway.Engine.Core;

internal enum CallbackKind { PhysicsStep, Frame, AfterFrame }

/// <summary>
/// The behaviours that take one kind of per-frame callback, in the order they started. Removal leaves a hole that is
/// closed after the pass, and additions during a pass wait for the next one, so a pass never allocates or skips.
/// </summary>
internal sealed class CallbackList(CallbackKind kind)
{
    private readonly List<Behaviour?> items = new();
    private readonly List<Behaviour> pending = new();
    private int holes;
    private bool running;

    public int Count => items.Count - holes + pending.Count;

    public void Add(Behaviour b)
    {
        // Slot -1 means not in items. A behaviour removed during a pass is back at -1, so adding
        // it again queues it for the next pass.
        if (Slot(b) >= 0) return;
        if (running)
        {
            if (!pending.Contains(b)) pending.Add(b);
            return;
        }
        SetSlot(b, items.Count);
        items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        var slot = Slot(b);
        if (slot >= 0)
        {
            items[slot] = null;
            SetSlot(b, -1);
            holes++;
        }
        else
        {
            pending.Remove(b);
        }
        if (!running) Compact();
    }

    public void Run(Lifecycle lifecycle)
    {
        running = true;
        try
        {
            for (var i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b is null || b.IsDestroyed) continue;
                lifecycle.Invoke(b, kind);
            }
        }
        finally
        {
            running = false;
            Compact();
            for (var i = 0; i < pending.Count; i++)
            {
                var b = pending[i];
                SetSlot(b, items.Count);
                items.Add(b);
            }
            pending.Clear();
        }
    }

    private void Compact()
    {
        if (holes == 0) return;
        // Order is kept: with A, hole, C, the write index moves C to 1, updates its slot to match,
        // and one tail entry is trimmed.
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var b = items[read];
            if (b is null) continue;
            items[write] = b;
            SetSlot(b, write);
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    private int Slot(Behaviour b) => kind switch
    {
        CallbackKind.PhysicsStep => b.slotPhysics,
        CallbackKind.Frame => b.slotFrame,
        _ => b.slotAfter,
    };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (kind)
        {
            case CallbackKind.PhysicsStep: b.slotPhysics = slot; break;
            case CallbackKind.Frame: b.slotFrame = slot; break;
            default: b.slotAfter = slot; break;
        }
    }
}

namespace Dashway.Engine.Animation;

/// <summary>
/// The components a module updates every frame. Removal during a pass leaves a hole that is closed after it, and
/// additions during a pass wait for the next one, so a pass neither allocates nor skips anyone.
/// </summary>
internal sealed class LiveList<T> where T : class
{
    private readonly List<T?> items = new();
    private readonly List<T> pending = new();
    private int holes;
    private bool running;

    public int Count => items.Count - holes + pending.Count;

    public void Add(T item)
    {
        if (running)
        {
            if (!pending.Contains(item) && !items.Contains(item)) pending.Add(item);
            return;
        }
        if (!items.Contains(item)) items.Add(item);
    }

    public void Remove(T item)
    {
        var i = items.IndexOf(item);
        if (i >= 0)
        {
            items[i] = null;
            holes++;
        }
        else
        {
            pending.Remove(item);
        }
        if (!running) Compact();
    }

    /// <summary>Starts a pass; read items with <see cref="this[int]"/> up to <see cref="PassCount"/>, then call <see cref="EndPass"/>.</summary>
    public void BeginPass() => running = true;

    public int PassCount => items.Count;

    public T? this[int index] => items[index];

    public void EndPass()
    {
        running = false;
        Compact();
        for (var i = 0; i < pending.Count; i++) items.Add(pending[i]);
        pending.Clear();
    }

    /// <summary>Adds every live item to <paramref name="results"/>.</summary>
    public void CopyTo(List<T> results)
    {
        for (var i = 0; i < items.Count; i++) if (items[i] is { } item) results.Add(item);
        results.AddRange(pending);
    }

    private void Compact()
    {
        if (holes == 0) return;
        items.RemoveAll(static x => x is null);
        holes = 0;
    }
}

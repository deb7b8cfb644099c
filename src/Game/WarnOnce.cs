namespace Dashway.Game;

/// <summary>
/// Remembers that a component has reported a reference the level author left out, so a broken prop says so once
/// instead of every frame (and builds its message only that once).
/// </summary>
internal struct WarnOnce
{
    private bool warned;

    /// <summary>True the first time only.</summary>
    public bool Due()
    {
        if (warned) return false;
        warned = true;
        return true;
    }
}

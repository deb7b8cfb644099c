namespace Dashway.Game;

/// <summary>
/// One warning per component for a reference the level author left out, so a broken prop says so once instead of
/// failing every frame.
/// </summary>
internal struct WarnOnce
{
    private bool warned;

    public void Warn(Component context, string message)
    {
        if (warned) return;
        warned = true;
        Log.Warning(message, context);
    }
}

namespace Dashway.Game.Meta;

/// <summary>
/// A screen that puts parts of the HUD away while it is up (the race's progress bar and stick under the "coming soon"
/// notice) and brings back only what it put away when it goes.
/// </summary>
public sealed class HudCover : Behaviour
{
    public List<SceneObject> hide = new();

    private readonly List<SceneObject> putAway = new();

    protected override void OnEnabled()
    {
        putAway.Clear();
        for (var i = 0; i < hide.Count; i++)
        {
            var o = hide[i];
            if (SceneObject.IsMissing(o) || !o.ActiveSelf) continue;
            o.SetActive(false);
            putAway.Add(o);
        }
    }

    protected override void OnDisabled()
    {
        for (var i = 0; i < putAway.Count; i++)
            if (!SceneObject.IsMissing(putAway[i])) putAway[i].SetActive(true);
        putAway.Clear();
    }
}

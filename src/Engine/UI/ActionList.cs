namespace Dashway.Engine.UI;

/// <summary>
/// Callbacks run in the order they were added; an exception in one is logged and the rest still run. A copy of an
/// object starts with an empty list (the callbacks belong to the original's targets).
/// </summary>
public sealed class ActionList : ICopyOnInstantiate
{
    private readonly List<Action> actions = new();

    public int Count => actions.Count;

    public void Add(Action action) => actions.Add(action);

    public bool Remove(Action action) => actions.Remove(action);

    public void Clear() => actions.Clear();

    public void Invoke(object? context = null)
    {
        for (var i = 0; i < actions.Count; i++)
        {
            try
            {
                actions[i]();
            }
            catch (Exception e)
            {
                Log.Error($"{e.GetType().Name} in a button action: {e.Message}", context);
            }
        }
    }

    object ICopyOnInstantiate.CopyFor(InstanceCopy copy) => new ActionList();
}

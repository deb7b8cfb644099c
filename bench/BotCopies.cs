using Dashway.Game;

namespace Dashway.Bench;

/// <summary>More bots for a race: copies of the first bot, scattered a little behind it; the level hands them paths. Shared by the bench and the bare loop.</summary>
internal static class BotCopies
{
    /// <summary>Adds copies of the first bot until the race has <paramref name="total"/> bots.</summary>
    public static void Add(Runtime runtime, int total)
    {
        var supervisor = runtime.FindComponent<BotsController>(includeInactive: true) ?? throw new InvalidOperationException("no bot supervisor");
        var template = supervisor.bots[0];
        var parent = template.Transform.Parent;
        var rng = new Rng(3);
        while (supervisor.bots.Count < total)
        {
            var copy = runtime.Instantiate(template, parent);
            copy.Transform.Position = template.Transform.Position + new System.Numerics.Vector3(rng.Range(-3f, 3f), 0f, rng.Range(-4f, 0f));
            copy.Name = template.Name + "+" + supervisor.bots.Count;
            supervisor.bots.Add(copy);
        }
    }
}

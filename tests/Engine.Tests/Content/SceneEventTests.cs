/*
 * Checks events that a scene file binds to calls on other objects, using EventHolder as the source
 * and CallReceiver as a target that writes down what it was asked to do. Most tests load the scene
 * into a TestWorld, invoke the event by hand and compare the receiver's list, which shows both the
 * order of the calls and their converted arguments. They also cover listeners added by code, what
 * an instantiated copy calls into, and targets that have been destroyed. Errors and warnings are
 * read back from the world.
 */
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Content;

public class SceneEventTests
{
    /// <summary>
    /// Nine bindings on one event. Fail sits in the middle so that the entries after it prove the
    /// event goes on, and phases holds the three shapes an event may take: a list with one call,
    /// null and an empty list.
    /// </summary>
    private const string Scene = """
        { "objects": [
            { "name": "Button", "components": [ { "type": "EventHolder",
                "onHit": [
                    { "target": "@Target", "call": "Hit", "component": "CallReceiver" },
                    { "target": "@Target", "call": "Score", "args": [50, "player"] },
                    { "target": "@Target", "call": "Move", "args": [[1, 2.5, 3], "Walk"] },
                    { "target": "@Target", "call": "Point", "args": ["@Button/Mark"] },
                    { "target": "@Target", "call": "Pick", "args": ["seven"] },
                    { "target": "@Target", "call": "Pick", "args": [7] },
                    { "target": "@Target", "call": "Fail" },
                    { "target": "@Panel", "call": "setActive", "args": [false] },
                    { "target": "@Target", "call": "Hit", "component": "OtherReceiver" }
                ],
                "phases": [ { "target": "@Target", "call": "Reset" }, null, [] ] } ],
              "children": [ { "name": "Mark" } ] },
            { "name": "Target", "components": [ { "type": "CallReceiver" }, { "type": "OtherReceiver" } ] },
            { "name": "Panel" }
        ] }
        """;

    [Fact]
    public void BoundCallsRunInOrderWithTheirConvertedArgumentsAndAFailureIsLogged()
    {
        using var folder = new ContentFolder(("scenes/S.json", Scene));
        using var world = new TestWorld(content: folder.Library);
        // The logged errors become the assertion message, so a scene that fails to load says why.
        Assert.True(world.Runtime.LoadSceneNow("S"), string.Join("\n", world.Errors));
        var holder = world.Runtime.FindObject("Button")!.GetComponent<EventHolder>()!;
        var target = world.Runtime.FindObject("Target")!;
        var receiver = target.GetComponent<CallReceiver>()!;
        Assert.Equal(9, holder.onHit.Count);

        holder.onHit.Invoke();

        Assert.Equal(["Hit", "Score 50 player", "Move 1,2.5,3 Walk", "Point Mark", "Pick string seven", "Pick int 7"], receiver.calls);
        Assert.False(world.Runtime.FindObject("Panel")!.ActiveSelf); // the calls after the failing one still ran
        // Both components on Target have a Hit method. The "component" entry decides which one is
        // called, so each of them is hit once.
        Assert.Equal(1, target.GetComponent<OtherReceiver>()!.hits);
        var error = Assert.Single(world.Errors);
        Assert.Contains("InvalidOperationException", error);
        Assert.Contains("CallReceiver.Fail", error);
        Assert.Contains("boom", error);

        // Null and an empty list both give an event with no calls, not a null element, so code can
        // invoke any phase without a check.
        Assert.Equal([1, 0, 0], holder.phases!.Select(p => p.Count));
        holder.phases![0].Invoke();
        Assert.Equal("Reset Target", receiver.calls[^1]);
    }

    [Fact]
    public void ListenersAddedByCodeRunAfterTheBoundCalls()
    {
        var roots = ContentFolder.Scene("""
            { "objects": [ { "name": "A", "components": [ { "type": "CallReceiver" }, { "type": "EventHolder", "onHit": { "target": "@A", "call": "Hit" } } ] } ] }
            """);
        var holder = roots.Get<EventHolder>("A");
        var calls = roots.Get<CallReceiver>("A").calls;
        var seen = 0;
        Action first = () => calls.Add("code " + ++seen);
        Action failing = () => throw new InvalidOperationException("listener broke");
        // Assigned null first because the lambda has to capture the variable in order to remove
        // itself.
        Action removesItself = null!;
        removesItself = () => { calls.Add("once"); holder.onHit.RemoveListener(removesItself); };
        holder.onHit.AddListener(first);
        holder.onHit.AddListener(failing);
        holder.onHit.AddListener(removesItself);
        // One bound call plus three listeners.
        Assert.Equal(4, holder.onHit.Count);

        // The failing listener throws on both invokes, so the log is captured around them.
        using (Log.Capture(new CapturingLogSink()))
        {
            holder.onHit.Invoke();
            holder.onHit.Invoke();
        }
        // The first invoke gives "Hit", "code 1" and "once"; the second gives "Hit" and "code 2".
        // The listener after the failing one still runs, and removing itself during the invoke
        // takes effect for the next.
        Assert.Equal(["Hit", "code 1", "once", "Hit", "code 2"], calls);

        holder.onHit.RemoveListener(first);
        holder.onHit.RemoveListener(failing);
        // The self-removing listener is already gone, so taking away the other two leaves just the
        // bound call.
        Assert.Equal(1, holder.onHit.Count);
        holder.onHit.Invoke();
        Assert.Equal("Hit", calls[^1]);
        Assert.Equal(6, calls.Count);
    }

    [Fact]
    public void AnInstantiatedCopyCallsIntoTheCopyAndKeepsOutsideTargets()
    {
        using var folder = new ContentFolder(("scenes/S.json", """
            { "objects": [
                { "name": "Card", "components": [ { "type": "CallReceiver" }, { "type": "EventHolder",
                    "onHit": [ { "target": "@Card", "call": "Hit" }, { "target": "@Card/Badge", "call": "setActive", "args": [false] },
                               { "target": "@Card", "call": "Point", "args": ["@Card/Badge"] }, { "target": "@Board", "call": "Reset" } ] } ],
                  "children": [ { "name": "Badge" } ] },
                { "name": "Board", "components": [ { "type": "CallReceiver" } ] }
            ] }
            """));
        using var world = new TestWorld(content: folder.Library);
        Assert.True(world.Runtime.LoadSceneNow("S"));
        var card = world.Runtime.FindObject("Card")!;
        var board = world.Runtime.FindObject("Board")!.GetComponent<CallReceiver>()!;

        var copy = world.Runtime.Instantiate(card);
        // The renames come after copying, so the names in the log tell copy from source. The bound
        // calls must still reach their targets, which shows they hold objects and do not look up
        // names on each invoke.
        copy.Name = "Copy";
        copy.Find("Badge")!.Name = "CopyBadge";
        copy.GetComponent<EventHolder>()!.onHit.Invoke();

        // Targets and object arguments inside the copied tree are both redirected: Point receives
        // the copy's badge, and the source card hears nothing.
        Assert.Equal(["Hit", "Point CopyBadge"], copy.GetComponent<CallReceiver>()!.calls);
        Assert.Empty(card.GetComponent<CallReceiver>()!.calls);
        Assert.False(copy.Find("CopyBadge")!.ActiveSelf);
        Assert.True(card.Find("Badge")!.ActiveSelf);
        // Board lies outside the copied tree, so the copy goes on calling the one in the scene.
        Assert.Equal(["Reset Board"], board.calls);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void DestroyIsAnObjectOperationAndDestroyedTargetsAreSkipped()
    {
        using var folder = new ContentFolder(("scenes/S.json", """
            { "objects": [
                { "name": "Kill", "components": [ { "type": "EventHolder", "onHit": { "target": "@Victim", "call": "destroy" } } ] },
                { "name": "Poke", "components": [ { "type": "EventHolder", "onHit": { "target": "@Victim", "call": "Hit" } } ] },
                { "name": "Victim", "components": [ { "type": "CallReceiver" } ] }
            ] }
            """));
        using var world = new TestWorld(content: folder.Library);
        Assert.True(world.Runtime.LoadSceneNow("S"));
        var victim = world.Runtime.FindObject("Victim")!;
        world.Runtime.FindObject("Kill")!.GetComponent<EventHolder>()!.onHit.Invoke();
        Assert.True(victim.IsDestroyed);

        world.Runtime.FindObject("Poke")!.GetComponent<EventHolder>()!.onHit.Invoke();
        // Accepts either outcome for a destroyed object: the component is gone, or it is still
        // there with an empty list.
        Assert.Empty(victim.GetComponent<CallReceiver>()?.calls ?? new List<string>());
        Assert.Contains(world.Warnings, w => w.Contains("skipped"));
        // The victim reads as destroyed at once, but the lookup is checked after a step.
        world.Step();
        Assert.Null(world.Runtime.FindObject("Victim"));
    }
}

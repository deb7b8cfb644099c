/*
 * Checks where RepeatControl puts a bot that fell or is reset. The constructor spawns a straight
 * path of eight waypoints and one bot with a body, a collider, Waypoints and RepeatControl. Most
 * tests step the world once before touching the bot, so that its components have started and
 * bot.waypoints is filled from the path. They then set the bot's heading or pose and trigger the
 * respawn, either directly or through contact with tagged objects.
 */
using Dashway.TestKit;

namespace Dashway.Game.Tests.Rivals;

public class BotRespawnTests : IDisposable
{
    private readonly TestWorld world = new(frameTime: TimeState.FixedStep);
    private readonly Waypoints bot;
    private readonly RepeatControl respawn;
    private readonly Rigidbody body;

    /// <summary>A bot on a path of 8 waypoints, each turned a little more than the one before.</summary>
    public BotRespawnTests()
    {
        var pathObject = new SceneObject("Path");
        var path = (WaypointPath)pathObject.AddComponent(new WaypointPath());
        path.waypoints = Enumerable.Range(0, 8).Select(i =>
        {
            var p = new SceneObject($"WP{i}");
            p.Transform.SetParent(pathObject.Transform, keepWorldPose: false);
            // Waypoint i lies at Z = 5i and is turned 10i degrees, so a pose tells which one was
            // used: waypoint 3 is at Z 15, turned 30 degrees.
            p.Transform.LocalPosition = new Vector3(0f, 0.5f, 5f * i);
            p.Transform.LocalEulerAngles = new Vector3(0f, 10f * i, 0f);
            return p.Transform;
        }).ToArray();
        world.Runtime.Spawn(pathObject);

        var o = new SceneObject("Bot") { Tag = "Bot" };
        // Five units from waypoint 0 (3 across, 4 back), so the creation pose cannot be mistaken
        // for a place on the path.
        o.Transform.Position = new Vector3(3f, 0.5f, -4f);
        body = o.AddComponent<Rigidbody>();
        o.AddComponent<SphereCollider>().Radius = 0.4f;
        bot = (Waypoints)o.AddComponent(new Waypoints { path = path });
        respawn = o.AddComponent<RepeatControl>();
        world.Runtime.Spawn(o);
    }

    public void Dispose()
    {
        world.Dispose();
    }

    /// <summary>
    /// The target is heading minus two, never below zero: 5 gives 3, while 1 and 0 both give 0. A
    /// heading of 8 is past the last index, 7, and still gives 6.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(8, 6)]
    public void AFallenBotGoesTwoWaypointsBack(int heading, int putAt)
    {
        world.Step();
        bot.current = heading;
        // A falling speed that the respawn has to clear, or the bot would carry it on from the
        // waypoint.
        body.Velocity = new Vector3(2f, -7f, 1f);
        respawn.RepeatCharacter();
        var target = bot.waypoints[putAt];
        Assert.Equal(target.Position, bot.Transform.Position);
        Assert.True(Quaternion.Dot(target.Rotation, bot.Transform.Rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void TouchingGroundPutsTheBotBackOnItsPath()
    {
        world.Step();
        bot.current = 5;
        var ground = new SceneObject("Lava") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0f, -3f, 20f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 60f);
        world.Runtime.Spawn(ground);
        bot.move = false;
        // The ground's top is at -2.5 and the bot's sphere reaches down to -2.4, so it starts just
        // above and has to touch. The waypoints are at Y 0.5, so a height above zero can only mean
        // the respawn.
        bot.Transform.Position = new Vector3(0f, -2f, 22f);
        world.RunUntil(() => bot.Transform.Position.Y > 0f, 50, "the respawn");
        Assert.Equal(bot.waypoints[3].Position, bot.Transform.Position);
    }

    [Fact]
    public void GroundBeforeThePathStartedIsIgnored()
    {
        var o = new SceneObject("Idle");
        // Inactive from the start, so Waypoints never starts and has no waypoint to go back to;
        // the respawn must leave the pose alone.
        o.SetActive(false);
        var idle = (Waypoints)o.AddComponent(new Waypoints());
        var idleRespawn = o.AddComponent<RepeatControl>();
        world.Runtime.Spawn(o);
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        idleRespawn.RepeatCharacter();
        Assert.Null(idle.direction);
        Assert.Equal(new Vector3(1f, 2f, 3f), o.Transform.Position);
    }

    [Fact]
    public void AResetReturnsTheBotToTheLastTriggerItMet()
    {
        world.Step();
        var trigger = new SceneObject("Safe") { Tag = "Trigger" };
        trigger.Transform.Position = new Vector3(0f, 0.5f, 12f);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 1f);
        box.IsTrigger = true;
        world.Runtime.Spawn(trigger);
        // Kinematic, so gravity cannot shift the bot between meeting the trigger and the pose
        // being read.
        body.IsKinematic = true;
        bot.Transform.SetPositionAndRotation(new Vector3(0f, 0.5f, 12f), Rotations.Euler(new Vector3(0f, 45f, 0f)));
        world.Step(2);
        var met = (bot.Transform.Position, bot.Transform.Rotation);
        // Far outside the trigger, which spans Z 11.5 to 12.5, so the reset has a real distance to
        // bring the bot back.
        bot.Transform.Position = new Vector3(0f, 0.5f, 30f);
        world.Step(2);

        respawn.Reset();
        Assert.False(bot.SceneObject.ActiveSelf);
        Assert.Equal(met, (bot.Transform.Position, bot.Transform.Rotation));
    }

    [Fact]
    public void WithoutATriggerAResetGoesBackToTheCreationPose()
    {
        world.Step(10);
        respawn.Reset();
        Assert.Equal(new Vector3(3f, 0.5f, -4f), bot.Transform.Position);
    }
}

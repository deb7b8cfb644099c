namespace Dashway.TestKit;

/// <summary>The bare part layout the runner's animation clips key: a tree of empty objects named as the clips expect.</summary>
public static class RunnerFigure
{
    public static SceneObject Build(string name = "Runner")
    {
        var root = new SceneObject(name);
        var body = Part("Body", root);
        var torso = Part("Torso", body);
        Part("Head", torso);
        Part("ForearmL", Part("ArmL", torso));
        Part("ForearmR", Part("ArmR", torso));
        Part("ShinL", Part("LegL", body));
        Part("ShinR", Part("LegR", body));
        return root;
    }

    private static SceneObject Part(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        return o;
    }
}

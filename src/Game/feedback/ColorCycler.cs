namespace Dashway.Game.Feedback;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// Blends its camera's background to the next colour of <see cref="Colors"/> each time <see cref="Cycle"/> is called
/// (bound to buttons in the scenes), then rests there until told again.
/// </summary>
public sealed class ColorCycler : Behaviour
{
    /// <summary>Squared four-channel distance under which a blend counts as arrived (0.00001 squared).</summary>
    public const float ArrivedSquared = 9.99999944e-11f;

    public Color[] Colors = [];
    /// <summary>Blend rate per second.</summary>
    public float Speed = 5f;
    private int _currentIndex;
    private Camera? _cam;
    public bool _shouldChange;

    protected override void OnFirstFrame()
    {
        _cam = SceneObject.GetComponent<Camera>();
        _currentIndex = 0;
        if (_cam is null)
        {
            Log.Warning("This colour cycler has no camera on its object; it does nothing.", this);
            return;
        }
        if (Colors is not { Length: > 0 })
        {
            // The blend reads a colour every frame; with none there is nothing to show, so the camera keeps its own.
            Log.Warning("This colour cycler has no colours; the camera keeps its background.", this);
            return;
        }
        _cam.backgroundColor = Colors[0];
    }

    public void SetColor(Color color)
    {
        if (_cam is not null) _cam.backgroundColor = color;
    }

    public void Cycle() => _shouldChange = true;

    protected override void OnFrame()
    {
        if (!_shouldChange || _cam is null || Colors is not { Length: > 0 } colors) return;
        var target = _currentIndex + 1 < colors.Length ? colors[_currentIndex + 1] : colors[0];
        var now = Color.Lerp(_cam.backgroundColor, target, Time.FrameTime * Speed);
        _cam.backgroundColor = now;
        if (SquaredDistance(now, target) < ArrivedSquared)
        {
            _shouldChange = false;
            _currentIndex++;
            if (_currentIndex >= colors.Length) _currentIndex = 0;
        }
    }

    internal static float SquaredDistance(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al;
    }
}

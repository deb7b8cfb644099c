using Dashway.Tools;

// Draws the game's icon into content/icons at the sizes desktops ask for: a rounded tile, sunset orange to berry,
// with a white arrow dashing right out of three speed streaks. Every size is drawn from the shapes themselves (16
// samples a pixel), not scaled from a larger one. Run from the repository root:
//   dotnet run --project tools/IconMaker [FOLDER]
int[] sizes = [16, 32, 48, 64, 128, 256];
var folder = args.Length > 0 ? args[0] : Path.Combine("content", "icons");
Directory.CreateDirectory(folder);
foreach (var size in sizes)
{
    var path = Path.Combine(folder, $"dashway-{size}.png");
    File.WriteAllBytes(path, PngFile.Encode(size, size, Draw(size), 4));
    Console.WriteLine(path);
}
return 0;

static byte[] Draw(int size)
{
    const int Samples = 4;
    var rgba = new byte[size * size * 4];
    for (var py = 0; py < size; py++)
    for (var px = 0; px < size; px++)
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (var sy = 0; sy < Samples; sy++)
        for (var sx = 0; sx < Samples; sx++)
        {
            // The picture in a unit square, y down.
            var x = (px + (sx + 0.5f) / Samples) / size;
            var y = (py + (sy + 0.5f) / Samples) / size;
            var (cr, cg, cb, ca) = Shade(x, y, size);
            // Premultiplied, so the tile's rim blends to clear without a dark fringe.
            r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
        }
        var o = (py * size + px) * 4;
        var n = Samples * Samples;
        rgba[o + 3] = Byte(a / n);
        if (a > 0)
        {
            rgba[o] = Byte(r / a);
            rgba[o + 1] = Byte(g / a);
            rgba[o + 2] = Byte(b / a);
        }
    }
    return rgba;
}

// One sample of the icon: colour and coverage.
static (float R, float G, float B, float A) Shade(float x, float y, int size)
{
    // A small icon needs a thinner margin and bolder marks to read at all.
    var margin = size <= 16 ? 0.02f : 0.06f;
    var radius = 0.2f;
    if (RoundedBox(x, y, margin, radius) > 0) return (0, 0, 0, 0);
    // Tile: sunset orange at the top left to berry at the bottom right.
    var t = Math.Clamp((x * 0.4f + y * 0.8f) / 1.2f, 0f, 1f);
    var (r, g, b) = Mix((1.0f, 0.62f, 0.18f), (0.86f, 0.16f, 0.42f), t);
    // A lighter band along the top, like light on a glossy button.
    if (y < 0.45f && RoundedBox(x, y, margin + 0.03f, radius - 0.03f) < 0)
    {
        var gloss = 0.12f * (1f - y / 0.45f);
        (r, g, b) = (r + (1 - r) * gloss, g + (1 - g) * gloss, b + (1 - b) * gloss);
    }
    var bold = size <= 16 ? 1.35f : size <= 32 ? 1.15f : 1f;
    if (Arrow(x, y, bold) || Streaks(x, y, bold, size)) return (1f, 0.98f, 0.94f, 1f);
    // A soft shadow under the arrow, down and to the right.
    if (size >= 48 && Arrow(x - 0.025f, y - 0.03f, bold)) (r, g, b) = (r * 0.78f, g * 0.72f, b * 0.78f);
    return (r, g, b, 1f);
}

// Signed distance to a rounded square inset by margin on every side.
static float RoundedBox(float x, float y, float margin, float radius)
{
    var half = 0.5f - margin;
    var qx = MathF.Abs(x - 0.5f) - (half - radius);
    var qy = MathF.Abs(y - 0.5f) - (half - radius);
    var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
    return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
}

// A chevron pointing right: two thick strokes meeting at the tip.
static bool Arrow(float x, float y, float bold)
{
    var w = 0.075f * bold;
    (float X, float Y) top = (0.46f, 0.26f), tip = (0.76f, 0.5f), bottom = (0.46f, 0.74f);
    return Segment(x, y, top, tip) < w || Segment(x, y, bottom, tip) < w;
}

// Three speed streaks left of the arrow, the middle one longest; the smallest icon keeps only that one.
static bool Streaks(float x, float y, float bold, int size)
{
    var w = 0.035f * bold;
    if (Segment(x, y, (0.2f, 0.5f), (0.5f, 0.5f)) < w * 1.3f) return true;
    if (size <= 16) return false;
    return Segment(x, y, (0.24f, 0.38f), (0.4f, 0.38f)) < w || Segment(x, y, (0.24f, 0.62f), (0.4f, 0.62f)) < w;
}

static float Segment(float x, float y, (float X, float Y) a, (float X, float Y) b)
{
    float dx = b.X - a.X, dy = b.Y - a.Y;
    var t = Math.Clamp(((x - a.X) * dx + (y - a.Y) * dy) / (dx * dx + dy * dy), 0f, 1f);
    float ex = x - (a.X + t * dx), ey = y - (a.Y + t * dy);
    return MathF.Sqrt(ex * ex + ey * ey);
}

static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
    (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

using Dashway.Tools;

// Draws the grey masks of the camera transitions into content/masks: where a mask is darkest the entering view shows
// first, so each shape opens from its dark end. Run from the repository root: dotnet run --project tools/MaskMaker
const int Size = 256;
var folder = args.Length > 0 ? args[0] : Path.Combine("content", "masks");
Directory.CreateDirectory(folder);

Write("iris", (x, y) =>
{
    // Dark in the middle, lightest in the corners: a round opening that grows outwards.
    float dx = x - 0.5f, dy = y - 0.5f;
    return MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(0.5f);
});
Write("diagonal", (x, y) => (x + y) * 0.5f);
Write("blinds", (x, y) =>
{
    // Eight slats that each open from their top edge.
    const int slats = 8;
    var s = y * slats;
    return s - MathF.Floor(s);
});
Write("clock", (x, y) =>
{
    // A hand sweeping clockwise from twelve.
    var a = MathF.Atan2(x - 0.5f, 0.5f - y);
    return (a < 0 ? a + 2f * MathF.PI : a) / (2f * MathF.PI);
});
WriteRanked("dissolve", Dissolve());
return 0;

void Write(string name, Func<float, float, float> shade)
{
    var values = new float[Size * Size];
    for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
            values[y * Size + x] = shade((x + 0.5f) / Size, (y + 0.5f) / Size);
    Save(name, values);
}

// Noise bunches around its middle; spread by rank, every grey level covers the same share, so the dissolve eats the
// picture at an even pace.
void WriteRanked(string name, float[] values)
{
    var order = new int[values.Length];
    for (var i = 0; i < order.Length; i++) order[i] = i;
    Array.Sort(order, (a, b) => values[a].CompareTo(values[b]));
    var ranked = new float[values.Length];
    for (var r = 0; r < order.Length; r++) ranked[order[r]] = r / (float)(order.Length - 1);
    Save(name, ranked);
}

float[] Dissolve()
{
    var rng = new Random(1311);
    var values = new float[Size * Size];
    var amplitude = 1f;
    // Four octaves of smooth value noise on a grid that wraps, blotches first and finer grain on top.
    for (var cells = 6; cells <= 48; cells *= 2, amplitude *= 0.5f)
    {
        var grid = new float[cells * cells];
        for (var i = 0; i < grid.Length; i++) grid[i] = (float)rng.NextDouble();
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                float gx = x * cells / (float)Size, gy = y * cells / (float)Size;
                int x0 = (int)gx, y0 = (int)gy;
                float fx = Smooth(gx - x0), fy = Smooth(gy - y0);
                float G(int i, int j) => grid[(j % cells) * cells + (i % cells)];
                var top = G(x0, y0) + (G(x0 + 1, y0) - G(x0, y0)) * fx;
                var bottom = G(x0, y0 + 1) + (G(x0 + 1, y0 + 1) - G(x0, y0 + 1)) * fx;
                values[y * Size + x] += amplitude * (top + (bottom - top) * fy);
            }
    }
    return values;
}

static float Smooth(float t) => t * t * (3f - 2f * t);

void Save(string name, float[] values)
{
    var gray = new byte[values.Length];
    for (var i = 0; i < values.Length; i++) gray[i] = (byte)Math.Clamp((int)MathF.Round(values[i] * 255f), 0, 255);
    var path = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(path, PngFile.Encode(Size, Size, gray, 1));
    Console.WriteLine(path);
}

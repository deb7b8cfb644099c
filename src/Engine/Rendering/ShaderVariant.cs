/*
 * Feeds uniform values to one compiled shader program, through two routes that must not be mixed.
 * For meshes, ApplyPass sends the camera and light values and ApplyMaterial the material's own,
 * both through rlgl calls that act on whichever program is enabled, so the caller enables this one
 * first. For images, ApplyImageInputs names the program in each raylib call and leaves textures to
 * raylib's batch. Both routes find uniforms through the Location cache, where -1 means the program
 * has no such uniform and the value is skipped.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Dashway.Engine.Rendering;

/// <summary>What every mesh shader of one camera pass receives.</summary>
internal struct PassUniforms
{
    public Matrix4x4 ViewProjection;   // row vectors
    public Vector3 CameraPosition;
    public Vector3 ToLight;            // unit vector towards the sun
    public Vector3 LightColor;
    public Vector3 SkyAmbient;
    public Vector3 GroundAmbient;
    public Vector3 FogColor;
    public Vector3 Fog;                // start, end, on (1) or off (0)
}

/// <summary>One compiled keyword set of a shader, with its uniform locations looked up once.</summary>
internal sealed unsafe class ShaderVariant
{
    /// <summary>
    /// Type codes for Rlgl.SetUniform, which tell it how to read the pointer it is given.
    /// </summary>
    private const int UniformFloat = 0, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public ShaderVariant(Shader shader, string[] keywords, RL.Shader program, bool ok)
    {
        Shader = shader;
        Keywords = keywords;
        Program = program;
        Ok = ok;
        // Leaving here keeps the location fields at 0, not -1, so the tests for >= 0 don't mark a
        // failed program; Ok does.
        if (!ok) return;
        ViewProjection = Location("viewProjection");
        CameraPosition = Location("cameraPosition");
        ToLight = Location("toLight");
        LightColor = Location("lightColor");
        SkyAmbient = Location("skyAmbient");
        GroundAmbient = Location("groundAmbient");
        FogColor = Location("fogColor");
        Fog = Location("fog");
        Texture0 = Location("texture0");
        MainTex = Location("_MainTex");
    }

    public readonly Shader Shader;
    public readonly string[] Keywords;
    public readonly RL.Shader Program;
    public readonly bool Ok;
    public readonly int ViewProjection, CameraPosition, ToLight, LightColor, SkyAmbient, GroundAmbient, FogColor, Fog, Texture0, MainTex;

    /// <summary>Which pass last set the pass uniforms, so they are set once per pass.</summary>
    public long PassStamp = -1;

    /// <summary>
    /// Misses are cached as -1 too, so a material value the shader doesn't use costs one driver
    /// lookup, not one per draw.
    /// </summary>
    public int Location(string name)
    {
        if (locations.TryGetValue(name, out var loc)) return loc;
        loc = Ok ? RL.Raylib.GetShaderLocation(Program, name) : -1;
        locations[name] = loc;
        return loc;
    }

    // ---- direct (mesh) drawing: the program is enabled with rlgl ----

    public void ApplyPass(in PassUniforms u)
    {
        // The translation of a row-vector matrix sits in M41 to M43; the transpose moves it to
        // M14, M24 and M34, the column-vector form.
        if (ViewProjection >= 0) RL.Rlgl.SetUniformMatrix(ViewProjection, Matrix4x4.Transpose(u.ViewProjection));
        SetVec3(CameraPosition, u.CameraPosition);
        SetVec3(ToLight, u.ToLight);
        SetVec3(LightColor, u.LightColor);
        SetVec3(SkyAmbient, u.SkyAmbient);
        SetVec3(GroundAmbient, u.GroundAmbient);
        SetVec3(FogColor, u.FogColor);
        SetVec3(Fog, u.Fog);
    }

    /// <summary>Material inputs for a direct draw; the main texture goes to unit 0, named textures to 1, 2...</summary>
    public void ApplyMaterial(GraphicsDevice device, Material m)
    {
        var slot = 0;
        BindTexture(device, Texture0 >= 0 ? Texture0 : MainTex, m.MainTexture, slot++);
        foreach (var kv in m.Floats) SetFloat(Location(kv.Key), kv.Value);
        foreach (var kv in m.Colors) SetVec4(Location(kv.Key), kv.Value);
        foreach (var kv in m.Textures)
        {
            var loc = Location(kv.Key);
            // Skipping before slot++ keeps the units consecutive: if the first of two named
            // textures is unused, the second still gets unit 1.
            if (loc < 0) continue;
            BindTexture(device, loc, kv.Value, slot++);
        }
        // Later texture binds act on the active unit, so unit 0 is made current again.
        RL.Rlgl.ActiveTextureSlot(0);
    }

    private static void BindTexture(GraphicsDevice device, int loc, Texture? t, int slot)
    {
        // A null texture, or one the device has no GPU texture for, is drawn as white.
        var id = device.TextureOf(t)?.Id ?? device.WhiteTextureId;
        // The unit must be chosen before EnableTexture, which binds to the active one.
        RL.Rlgl.ActiveTextureSlot(slot);
        RL.Rlgl.EnableTexture(id);
        // A sampler uniform takes the unit number, not the texture id.
        if (loc >= 0) RL.Rlgl.SetUniform(loc, &slot, UniformInt, 1);
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) RL.Rlgl.SetUniform(loc, &v, UniformFloat, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) RL.Rlgl.SetUniform(loc, &v, UniformVec3, 1);
    }

    private static void SetVec4(int loc, Color c)
    {
        if (loc < 0) return;
        var v = new Vector4(c.R, c.G, c.B, c.A);
        RL.Rlgl.SetUniform(loc, &v, UniformVec4, 1);
    }

    // ---- image drawing through raylib's batch (blits): the program is set with BeginShaderMode ----

    public void ApplyImageInputs(GraphicsDevice device, Material m)
    {
        // The batch binds the image being drawn to unit 0, so the sampler is pointed there.
        if (MainTex >= 0)
        {
            var zero = 0;
            RL.Raylib.SetShaderValue(Program, MainTex, &zero, RL.ShaderUniformDataType.Int);
        }
        foreach (var kv in m.Floats)
        {
            var loc = Location(kv.Key);
            if (loc < 0) continue;
            var v = kv.Value;
            RL.Raylib.SetShaderValue(Program, loc, &v, RL.ShaderUniformDataType.Float);
        }
        foreach (var kv in m.Colors)
        {
            var loc = Location(kv.Key);
            if (loc < 0) continue;
            var v = new Vector4(kv.Value.R, kv.Value.G, kv.Value.B, kv.Value.A);
            RL.Raylib.SetShaderValue(Program, loc, &v, RL.ShaderUniformDataType.Vec4);
        }
        foreach (var kv in m.Textures)
        {
            var loc = Location(kv.Key);
            // _MainTex already reads unit 0; registering it here would move it to another unit.
            if (loc < 0 || kv.Key == "_MainTex") continue;
            // Registered for the next flush of the batch: units 1 and up.
            RL.Raylib.SetShaderValueTexture(Program, loc, device.TextureOf(kv.Value) ?? device.WhiteTexture);
        }
    }
}

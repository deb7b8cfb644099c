/*
 * Turns the widgets' draw requests into raylib calls between Begin and End, which bracket a pass
 * and hold backface culling off for it. Shapes and images first leave text mode, name their
 * texture through UseTexture, then draw and report the same values to the recorder. Text keeps its
 * encoded bytes and measured size on the widget, and enters the distance-field shader through
 * BeginText. That shader stays on across neighbouring texts with equal outlines until a shape, a
 * bitmap font or End closes it. The texture and text-mode fields mirror what raylib has queued, so
 * drawing around these methods would put the draw-call count out.
 */
using System.Numerics;
using System.Text;
using Dashway.Engine.Rendering;
using RL = Raylib_cs;

namespace Dashway.Engine.UI;

/// <summary>
/// Draws widgets through raylib's 2D batch, in screen pixels. It counts the batch's draw calls: one per change of
/// texture or shader.
/// </summary>
internal sealed unsafe class UIPainter
{
    private readonly GraphicsDevice device;
    /// <summary>
    /// Texture of the run being queued; uint.MaxValue means no run is open, so there is nothing to
    /// count yet.
    /// </summary>
    private uint lastTexture = uint.MaxValue;
    private ShaderVariant? sdf;
    /// <summary>
    /// Set on the first search whether or not it succeeds, so a missing shader is not looked up
    /// again for each text.
    /// </summary>
    private bool sdfLooked;
    /// <summary>
    /// True while raylib's shader mode is on with the two outline values below as its uniforms.
    /// </summary>
    private bool inText;
    private Color textOutline;
    private float textOutlineWidth = -1f;

    public UIPainter(GraphicsDevice device) => this.device = device;

    /// <summary>When set, hears every raylib call the painter makes.</summary>
    public IFrameRecorder? Recorder;

    public GraphicsDevice Device => device;

    public void Begin()
    {
        // Culling takes effect when a batch is drawn, not when it is queued, so anything waiting
        // goes out under the old setting first.
        RL.Rlgl.DrawRenderBatchActive();
        // Fans and rings come in either winding.
        RL.Rlgl.DisableBackfaceCulling();
        lastTexture = uint.MaxValue;
    }

    public void End()
    {
        // The order matters: leave the shader, draw what is queued while culling is still off, and
        // only then turn culling back on.
        EndText();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        // Counts the run still open. If EndText just closed one, lastTexture is already reset and
        // nothing is counted twice.
        if (lastTexture != uint.MaxValue) device.DrawCalls++;
    }

    /// <summary>
    /// Binds nothing; it keeps the count by closing the previous run when the texture changes. For
    /// textures A, A, B, A it adds two here, and End adds the third.
    /// </summary>
    private void UseTexture(uint id)
    {
        if (id == lastTexture) return;
        if (lastTexture != uint.MaxValue) device.DrawCalls++;
        lastTexture = id;
    }

    // ---- shapes and images ----

    public void FillRect(Rect r, Color c, float cornerPixels)
    {
        // Returning before EndText lets an invisible rectangle leave a run of text unbroken.
        if (c.A <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        EndText();
        UseTexture(device.WhiteTextureId);
        var rec = new RL.Rectangle(r.X, r.Y, r.Width, r.Height);
        if (cornerPixels > 0.5f)
        {
            // Raylib takes the corner as a fraction of half the shorter side. A 200 by 50
            // rectangle with 10 pixel corners gives 20 / 50 = 0.4; larger radii stop at 1, a
            // half-circle end.
            var roundness = Mathx.Clamp01(cornerPixels * 2f / MathF.Min(r.Width, r.Height));
            RL.Raylib.DrawRectangleRounded(rec, roundness, 8, GraphicsDevice.ToRl(c));
            Recorder?.Ui(new UiPrimitive { Kind = UiPrimitiveKind.RoundedRect, Rect = rec, Roundness = roundness, Color = GraphicsDevice.ToRl(c) });
        }
        else
        {
            RL.Raylib.DrawRectangleRec(rec, GraphicsDevice.ToRl(c));
            Recorder?.Ui(new UiPrimitive { Kind = UiPrimitiveKind.Rect, Rect = rec, Color = GraphicsDevice.ToRl(c) });
        }
    }

    /// <summary>A rounded rectangle's outline, <paramref name="width"/> pixels wide inside <paramref name="r"/>.</summary>
    public void OutlineRect(Rect r, float cornerPixels, float width, Color c)
    {
        // A line that would fill the whole rectangle is not drawn, which also keeps the inner
        // sides above zero for the division below.
        if (c.A <= 0f || width <= 0f || r.Width <= 2f * width || r.Height <= 2f * width) return;
        EndText();
        UseTexture(device.WhiteTextureId);
        // The window draws the line outward from the rectangle it is given, so hand it the inner edge.
        var inner = new RL.Rectangle(r.X + width, r.Y + width, r.Width - 2f * width, r.Height - 2f * width);
        // The inner edge's corner is tighter by the line width, so the outer one comes out at
        // cornerPixels. With corner 12 and width 3 on 100 by 40, the inner edge is 94 by 34 with
        // radius 9, a roundness of 18 / 34.
        var radius = MathF.Max(0f, cornerPixels - width);
        var roundness = Mathx.Clamp01(radius * 2f / MathF.Min(inner.Width, inner.Height));
        RL.Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 12, width, GraphicsDevice.ToRl(c));
        Recorder?.Ui(new UiPrimitive { Kind = UiPrimitiveKind.Outline, Rect = inner, Roundness = roundness, Width = width, Color = GraphicsDevice.ToRl(c) });
    }

    public void Circle(Vector2 centre, float radius, Color c)
    {
        if (c.A <= 0f || radius <= 0f) return;
        EndText();
        UseTexture(device.WhiteTextureId);
        RL.Raylib.DrawCircleSector(centre, radius, 0f, 360f, 48, GraphicsDevice.ToRl(c));
        Recorder?.Ui(new UiPrimitive { Kind = UiPrimitiveKind.Circle, Centre = centre, Radius = radius, Color = GraphicsDevice.ToRl(c) });
    }

    /// <summary>A circle's outline, <paramref name="width"/> pixels wide inside <paramref name="radius"/>.</summary>
    public void Ring(Vector2 centre, float radius, float width, Color c)
    {
        if (c.A <= 0f || radius <= 0f || width <= 0f) return;
        EndText();
        UseTexture(device.WhiteTextureId);
        // A width of at least the radius brings the inner radius to 0 and fills the disc.
        RL.Raylib.DrawRing(centre, MathF.Max(0f, radius - width), radius, 0f, 360f, 48, GraphicsDevice.ToRl(c));
        Recorder?.Ui(new UiPrimitive { Kind = UiPrimitiveKind.Ring, Centre = centre, Width = MathF.Max(0f, radius - width), Radius = radius, Color = GraphicsDevice.ToRl(c) });
    }

    public void Image(Sprite? sprite, Rect dst, Color c, FillMethod method, float fill, int origin, bool clockwise)
    {
        if (c.A <= 0f || dst.Width <= 0f || dst.Height <= 0f) return;
        EndText();
        RL.Texture2D tex;
        Rect src;
        if (sprite is not null && device.TextureOf(sprite.Texture) is { } t)
        {
            tex = t;
            src = sprite.PixelRect;
        }
        else
        {
            // With no sprite, or no texture for it on the device, the white texel takes the tint
            // and shows as a plain colour.
            tex = device.WhiteTexture;
            src = new Rect(0, 0, 1, 1);
        }
        UseTexture(tex.Id);
        var tint = GraphicsDevice.ToRl(c);
        // A fill of 1 matches no case and falls through to the whole quad, as FillMethod.None
        // does. The caller has already dropped fills of 0.
        switch (method)
        {
            case FillMethod.Horizontal when fill < 1f:
            {
                // Target and source are cut by the same fraction, so the picture is uncovered and
                // not squeezed. At fill 0.25 from the right, a target at X 100, 200 wide, becomes
                // X 250, 50 wide, and takes the last quarter of the source.
                var w = dst.Width * fill;
                var sw = src.Width * fill;
                if (origin == 1)
                {
                    dst = new Rect(dst.XMax - w, dst.Y, w, dst.Height);
                    src = new Rect(src.XMax - sw, src.Y, sw, src.Height);
                }
                else
                {
                    dst = dst with { Width = w };
                    src = src with { Width = sw };
                }
                break;
            }
            case FillMethod.Vertical when fill < 1f:
            {
                var h = dst.Height * fill;
                var sh = src.Height * fill;
                if (origin == 1)
                {
                    dst = dst with { Height = h };
                    src = src with { Height = sh };
                }
                else
                {
                    // Screen Y grows downward, so filling from the bottom moves the top edge: Y 10
                    // and height 100 at fill 0.3 become Y 80 and height 30.
                    dst = new Rect(dst.X, dst.YMax - h, dst.Width, h);
                    src = new Rect(src.X, src.YMax - sh, src.Width, sh);
                }
                break;
            }
            case FillMethod.Radial when fill < 1f:
                RadialFan(tex, src, dst, tint, fill, origin, clockwise);
                Recorder?.Ui(new UiPrimitive
                {
                    Kind = UiPrimitiveKind.RadialFill, Texture = tex, Source = new RL.Rectangle(src.X, src.Y, src.Width, src.Height),
                    Rect = new RL.Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Color = tint, Width = fill, Origin = origin, Clockwise = clockwise,
                });
                // The fan is already drawn and recorded; going on would cover it with the full
                // quad.
                return;
        }
        // A camera's image is stored bottom row first; a negative height reads it the right way up.
        var rlSrc = sprite?.Texture is RenderTexture
            ? new RL.Rectangle(src.X, tex.Height - src.Y - src.Height, src.Width, -src.Height)
            : new RL.Rectangle(src.X, src.Y, src.Width, src.Height);
        RL.Raylib.DrawTexturePro(tex, rlSrc, new RL.Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0f, tint);
        Recorder?.Ui(new UiPrimitive { Kind = UiPrimitiveKind.Texture, Texture = tex, Source = rlSrc, Rect = new RL.Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Color = tint });
    }

    /// <summary>The part of the rectangle swept from the origin side through fill × 360 degrees, as a triangle fan.</summary>
    internal static void RadialFan(RL.Texture2D tex, Rect src, Rect dst, RL.Color tint, float fill, int origin, bool clockwise)
    {
        var c = dst.Center;
        var hw = dst.Width * 0.5f;
        var hh = dst.Height * 0.5f;
        // Angles run clockwise from straight up, a quarter turn per origin. The mask keeps the
        // origin in 0..3, so 5 acts as 1.
        var start = (origin & 3) * MathF.PI * 0.5f;
        var sweep = fill * MathF.PI * 2f;
        var sign = clockwise ? 1f : -1f;

        // Boundary points in sweep order: the start, the corners passed, the end.
        Span<float> angles = stackalloc float[6];
        var n = 0;
        angles[n++] = 0f;
        Span<Vector2> corners = [new(hw, -hh), new(hw, hh), new(-hw, hh), new(-hw, -hh)];
        Span<float> rel = stackalloc float[4];
        var k = 0;
        // Triangle edges are straight, so a sweep passing a corner needs a point there or the
        // corner is cut off. On a square from the top, clockwise at fill 0.5, the corners at 45
        // and 135 degrees are kept, giving points at 0, 45, 135 and 180 and three triangles.
        foreach (var corner in corners)
        {
            var a = MathF.Atan2(corner.X, -corner.Y); // clockwise from up, screen y down
            // The corner's distance from the start, measured in the direction of the sweep.
            // Starting at the right (90 degrees) clockwise, the corner at 45 lies 315 ahead.
            var r = Wrap((a - start) * sign);
            // Corners exactly on the start or the end are left out because those angles are added
            // anyway.
            if (r > 0f && r < sweep) rel[k++] = r;
        }
        // The corners are listed clockwise from the upper right, which is not sweep order for
        // other origins or for a counter-clockwise sweep.
        rel[..k].Sort();
        foreach (var r in rel[..k]) angles[n++] = r;
        angles[n++] = sweep;

        var texW = (float)tex.Width;
        var texH = (float)tex.Height;
        // Begin first: starting a new kind of primitive resets the batch's texture.
        RL.Rlgl.Begin(4); // triangles
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Edge(start + angles[0] * sign);
        for (var i = 1; i < n; i++)
        {
            var next = Edge(start + angles[i] * sign);
            // The winding flips with the clockwise flag, so the fan relies on the culling that
            // Begin turned off.
            Vertex(c);
            Vertex(prev);
            Vertex(next);
            prev = next;
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);

        // Follows a ray from the centre to the rectangle's border: the nearer of the side and the
        // top or bottom is where it leaves. A nearly zero component counts as never reaching its
        // side, which avoids dividing by it.
        Vector2 Edge(float angle)
        {
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(tx, ty);
        }

        // Texture coordinates come from the point's place in the whole target, so the picture
        // stays still as the sweep grows.
        void Vertex(Vector2 p)
        {
            var u = (p.X - dst.X) / dst.Width;
            var v = (p.Y - dst.Y) / dst.Height;
            RL.Rlgl.TexCoord2f((src.X + u * src.Width) / texW, (src.Y + v * src.Height) / texH);
            RL.Rlgl.Vertex2f(p.X, p.Y);
        }

        // The remainder keeps the sign of its left operand, so negative angles get one full turn
        // added.
        static float Wrap(float a)
        {
            var t = MathF.PI * 2f;
            a %= t;
            return a < 0f ? a + t : a;
        }
    }

    // ---- text ----

    public void Text(Text t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.A <= 0f) return;
        var scale = t.PixelScale;
        var font = Fonts.Get(device, t.font ?? UI.Font.Default);
        var px = t.fontSize * scale;
        if (px < 1f) return;
        var spacing = t.letterSpacing * scale;
        // Must come before the buffer is pinned and the cached size is read, as it may replace the
        // buffer and mark the size as stale.
        Encode(t);
        Vector2 size;
        fixed (byte* s = t.utf8)
        {
            if (t.measuredAt != px)
            {
                t.measured = RL.Raylib.MeasureTextEx(font.Font, (sbyte*)s, px, spacing);
                t.measuredAt = px;
            }
            size = t.measured;
            var r = t.ScreenRect;
            var x = t.align switch
            {
                HorizontalAlign.Left => r.X,
                HorizontalAlign.Right => r.XMax - size.X,
                _ => r.X + (r.Width - size.X) * 0.5f,
            };
            var y = t.verticalAlign switch
            {
                VerticalAlign.Top => r.Y,
                VerticalAlign.Bottom => r.YMax - size.Y,
                _ => r.Y + (r.Height - size.Y) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            // The widget's 0..1 thickness is scaled for the shader, so 0.5 becomes 0.21. Bitmap
            // fonts pass 0 and get their outline from the copies below.
            var outlineWidth = font.Sdf ? Mathx.Clamp01(t.outlineWidth) * 0.42f : 0f;
            BeginText(font, t.outlineColor, outlineWidth);
            // Comes after BeginText, which may close the current run; the other way round, the
            // text's own run would be forgotten.
            UseTexture(font.Font.Texture.Id);
            if (t.shadowOffset != Vector2.Zero && t.shadowColor.A > 0f)
                DrawText(font, t, s, pos + t.shadowOffset * scale, px, spacing, GraphicsDevice.ToRl(t.shadowColor));
            if (!font.Sdf && t.outlineWidth > 0f && t.outlineColor.A > 0f)
            {
                // The bitmap fallback has no distance field: ring the text with offset copies instead.
                var o = MathF.Max(1f, px * 0.06f);
                var oc = GraphicsDevice.ToRl(t.outlineColor);
                // Eight copies, 45 degrees apart, at 6% of the text size but at least one pixel:
                // 1.92 pixels for 32 pixel text, 1 for 10 pixel text.
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    DrawText(font, t, s, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, spacing, oc);
                }
            }
            // Drawn last so that it lies over its shadow and outline.
            DrawText(font, t, s, pos, px, spacing, GraphicsDevice.ToRl(t.color));
        }
    }

    /// <summary>
    /// The pointer must be the pinned t.utf8, since raylib reads the pointer while the recorder is
    /// given the array.
    /// </summary>
    private void DrawText(LoadedFont font, Text t, byte* s, Vector2 pos, float px, float spacing, RL.Color color)
    {
        RL.Raylib.DrawTextEx(font.Font, (sbyte*)s, pos, px, spacing, color);
        if (Recorder is null) return;
        Recorder.Ui(new UiPrimitive
        {
            Kind = UiPrimitiveKind.Text, Font = font.Font, Text = t.utf8, Centre = pos, FontPixels = px, Spacing = spacing, Color = color,
            Sdf = inText ? sdf : null, OutlineColor = new Vector4(textOutline.R, textOutline.G, textOutline.B, textOutline.A),
            OutlineWidth = textOutlineWidth,
        });
    }

    private static void Encode(Text t)
    {
        // Strings cannot change, so the same reference means the bytes still hold. An equal string
        // in another object is simply encoded again.
        if (ReferenceEquals(t.encodedFor, t.text)) return;
        var n = Encoding.UTF8.GetByteCount(t.text);
        if (t.utf8.Length < n + 1) t.utf8 = new byte[n + 1];
        Encoding.UTF8.GetBytes(t.text, t.utf8);
        // The buffer grows but does not shrink, so raylib needs this zero to stop: "12" written
        // after "5000" leaves old bytes behind it.
        t.utf8[n] = 0;
        t.encodedFor = t.text;
        t.measuredAt = -1f;
    }

    /// <summary>
    /// Makes the shader and its outline match the next text. Bitmap fonts leave text mode; without
    /// a usable shader the text is drawn with whatever mode is current.
    /// </summary>
    private void BeginText(LoadedFont font, Color outline, float outlineWidth)
    {
        if (!font.Sdf)
        {
            EndText();
            return;
        }
        if (!sdfLooked)
        {
            sdfLooked = true;
            if (Shader.Find("Hidden/SdfText") is { } s)
            {
                var v = device.Variant(s, Array.Empty<string>(), "text is drawn without it (soft edges, no outlines)");
                if (v.Ok) sdf = v;
            }
        }
        if (sdf is null) return;
        // Texts with the same outline share one batch.
        if (inText && outline == textOutline && outlineWidth == textOutlineWidth) return;
        // New uniforms apply to everything still queued, so draw that first.
        if (inText) RL.Raylib.EndShaderMode();
        if (lastTexture != uint.MaxValue) device.DrawCalls++;
        // Forces the next UseTexture to open a new run, even for the same atlas, because a shader
        // change splits the batch.
        lastTexture = uint.MaxValue;
        RL.Raylib.BeginShaderMode(sdf.Program);
        var oc = new Vector4(outline.R, outline.G, outline.B, outline.A);
        RL.Raylib.SetShaderValue(sdf.Program, sdf.Location("outlineColor"), &oc, RL.ShaderUniformDataType.Vec4);
        RL.Raylib.SetShaderValue(sdf.Program, sdf.Location("outlineWidth"), &outlineWidth, RL.ShaderUniformDataType.Float);
        inText = true;
        textOutline = outline;
        textOutlineWidth = outlineWidth;
    }

    /// <summary>
    /// Without this, shapes queued after text would be drawn by the text shader. Does nothing
    /// outside text mode, so it can be called freely.
    /// </summary>
    private void EndText()
    {
        if (!inText) return;
        RL.Raylib.EndShaderMode();
        if (lastTexture != uint.MaxValue) device.DrawCalls++;
        lastTexture = uint.MaxValue;
        inText = false;
    }
}

/// <summary>A font made ready for drawing: its distance-field atlas, or raylib's bitmap font when that failed.</summary>
internal sealed class LoadedFont(RL.Font font, bool sdf, bool owned) : IGpuResource
{
    public readonly RL.Font Font = font;
    public readonly bool Sdf = sdf;

    /// <summary>
    /// Frees the font only when this object owns it; otherwise the font stays loaded.
    /// </summary>
    public void Unload()
    {
        if (owned) RL.Raylib.UnloadFont(Font);
    }
}

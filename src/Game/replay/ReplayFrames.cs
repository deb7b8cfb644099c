/*
 * Packs each frame's time and input sample into a compact byte stream and unpacks it again.
 * FrameWriter.Add and FrameReader.Next mirror each other: both start from a new InputSample and
 * zeroed delta bases, and both update them by the same rules. A frame therefore means nothing
 * without the frames before it, and the stream can only be read from its start, in order.
 * FrameCodec holds the flags, grids and bit packing they share, so a change to one side's layout
 * needs the same change on the other. Next hands out one reused Sample, which the following call
 * overwrites.
 */
using Dashway.Engine.Input;

namespace Dashway.Game.Replay;

/// <summary>
/// The frame stream of a recording: per frame the frame time and the input sample, each coded against the frame
/// before. A frame that changes nothing joins a run of such frames (one byte for up to 128); any other starts with a
/// byte of flags saying which parts changed, followed by those parts only. Whole-pixel pointer positions and frame
/// times in whole tenths of a millisecond and stick axes in 4096ths (the window's) are coded as small deltas; any
/// other value is kept exactly.
/// </summary>
public static class FrameCodec
{
    /// <summary>
    /// The part flags below fill the seven low bits, so the top bit alone tells a run byte from a
    /// changed frame.
    /// </summary>
    public const int RunFlag = 0x80;
    /// <summary>
    /// A run byte keeps the run's length less one in seven bits, 0 to 127, hence 128 frames at
    /// most.
    /// </summary>
    public const int MaxRun = 128;

    /// <summary>
    /// The parts follow the flag byte in the order of these bits, lowest first.
    /// </summary>
    public const int TimeChanged = 1;
    public const int KeysChanged = 2;
    public const int PointerMoved = 4;
    public const int ButtonsChanged = 8;
    public const int StickMoved = 16;
    public const int WheelTurned = 32;
    public const int TouchesOrTaps = 64;

    /// <summary>Stick axes are counted in these steps when they fall on one (the window's do).</summary>
    public const float StickSteps = 4096f;

    /// <summary>Frame times are counted in these steps when they fall on one.</summary>
    public const double TimeTicks = 10000.0;

    /// <summary>
    /// Folds the sign into the lowest bit, so small deltas either way stay small and fit one varint
    /// byte: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    public static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    /// <summary>
    /// Packs the pointer-down, pad-connected and Start flags with the pad's buttons.
    /// </summary>
    public static uint Buttons(InputSample s) =>
        (s.PointerDown ? 1u : 0u) | (s.GamepadConnected ? 2u : 0u) | (s.GamepadStart ? 4u : 0u) | ((uint)s.GamepadButtons << 3);
}

/// <summary>Writes frames into one growing buffer; nothing is allocated per frame once the buffer is big enough.</summary>
public sealed class FrameWriter
{
    private byte[] buffer;
    private int length;
    /// <summary>
    /// The sample as the reader will hold it after the frames written so far.
    /// </summary>
    private readonly InputSample last = new();
    /// <summary>
    /// NaN matches no real frame time, so the first frame writes its own.
    /// </summary>
    private float lastTime = float.NaN;
    /// <summary>
    /// The last time written as a delta, in ticks. A time written raw leaves it alone, as it does
    /// the reader's count; the pointer and stick bases below follow the same rule.
    /// </summary>
    private int lastTicks;
    private int lastPointerX, lastPointerY;
    private int lastStickX, lastStickY;
    /// <summary>
    /// Index of the open run's byte, or -1 when the last frame changed something.
    /// </summary>
    private int runStart = -1;
    private int run;

    public FrameWriter(int capacity = 1 << 18) => buffer = new byte[capacity];

    /// <summary>
    /// Counts the frames inside runs too, so it says nothing about the stream's length.
    /// </summary>
    public int Frames { get; private set; }
    public int Length => length;
    /// <summary>
    /// A view of the live buffer: a later Add may raise the open run's byte in place or move to a
    /// larger array, so take it after the last Add.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => buffer.AsSpan(0, length);

    public void Add(float frameTime, InputSample s)
    {
        var flags = 0;
        var timeSame = BitConverter.SingleToInt32Bits(frameTime) == BitConverter.SingleToInt32Bits(lastTime);
        if (!timeSame) flags |= FrameCodec.TimeChanged;
        var keys = s.KeyStates;
        var lastKeys = last.KeyStates;
        var keyChanges = 0;
        // The changes are counted first because the count stands before the key indices in the
        // stream.
        if (!keys.SequenceEqual(lastKeys))
            for (var i = 0; i < keys.Length; i++) if (keys[i] != lastKeys[i]) keyChanges++;
        if (keyChanges > 0) flags |= FrameCodec.KeysChanged;
        if (!Same(s.Pointer.X, last.Pointer.X) || !Same(s.Pointer.Y, last.Pointer.Y)) flags |= FrameCodec.PointerMoved;
        if (FrameCodec.Buttons(s) != FrameCodec.Buttons(last)) flags |= FrameCodec.ButtonsChanged;
        if (!Same(s.LeftStick.X, last.LeftStick.X) || !Same(s.LeftStick.Y, last.LeftStick.Y)) flags |= FrameCodec.StickMoved;
        // Compared with zero, not with the last frame: the wheel is a movement within one frame,
        // and the reader clears it before each.
        if (!Same(s.Wheel, 0f)) flags |= FrameCodec.WheelTurned;
        // The last frame's touches count too, so that lifting the final finger writes an empty
        // list. While a finger is down, no frame can join a run.
        if (s.Touches.Count > 0 || s.Tapped.Count > 0 || last.Touches.Count > 0) flags |= FrameCodec.TouchesOrTaps;

        Frames++;
        if (flags == 0)
        {
            // The open run's byte is raised in place: three unchanged frames make it 0x80, 0x81,
            // then 0x82. At 128 frames it is 0xFF and the next one opens a new byte.
            if (runStart >= 0 && run < FrameCodec.MaxRun)
            {
                run++;
                buffer[runStart] = (byte)(FrameCodec.RunFlag | (run - 1));
                return;
            }
            Ensure(1);
            runStart = length;
            run = 1;
            buffer[length++] = FrameCodec.RunFlag;
            return;
        }
        // Ends the run; otherwise later unchanged frames would be counted ahead of this one.
        runStart = -1;
        Ensure(16 + keyChanges * 3 + (s.Touches.Count + s.Tapped.Count) * 12);
        buffer[length++] = (byte)flags;
        if ((flags & FrameCodec.TimeChanged) != 0) WriteTime(frameTime);
        if ((flags & FrameCodec.KeysChanged) != 0)
        {
            Varint((uint)keyChanges);
            // Only the index is written, not the new state, since the reader flips the key it
            // names.
            for (var i = 0; i < keys.Length; i++) if (keys[i] != lastKeys[i]) Varint((uint)i);
        }
        if ((flags & FrameCodec.PointerMoved) != 0)
        {
            Coordinate(s.Pointer.X, ref lastPointerX);
            Coordinate(s.Pointer.Y, ref lastPointerY);
        }
        if ((flags & FrameCodec.ButtonsChanged) != 0) Varint(FrameCodec.Buttons(s));
        if ((flags & FrameCodec.StickMoved) != 0)
        {
            Quantized(s.LeftStick.X, FrameCodec.StickSteps, ref lastStickX);
            Quantized(s.LeftStick.Y, FrameCodec.StickSteps, ref lastStickY);
        }
        if ((flags & FrameCodec.WheelTurned) != 0) Raw(s.Wheel);
        if ((flags & FrameCodec.TouchesOrTaps) != 0)
        {
            Varint((uint)s.Touches.Count);
            for (var i = 0; i < s.Touches.Count; i++)
            {
                var t = s.Touches[i];
                Varint(FrameCodec.ZigZag(t.Id));
                Raw(t.Position.X);
                Raw(t.Position.Y);
            }
            Varint((uint)s.Tapped.Count);
            for (var i = 0; i < s.Tapped.Count; i++) Varint((uint)s.Tapped[i]);
        }
        // Copied only after everything is written, as the steps above still compare with the old
        // sample.
        last.CopyFrom(s);
        last.Wheel = 0f;
        last.Tapped.Clear();
    }

    /// <summary>
    /// Compares bits, so a NaN equals itself and is not a change each frame, while 0 and -0 differ.
    /// </summary>
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private void WriteTime(float t)
    {
        lastTime = t;
        var ticks = MathF.Round(t * (float)FrameCodec.TimeTicks);
        // Goes on the grid only if the reader's own division gives back the same float. NaN and
        // infinity fail the range test and are written raw.
        if (ticks is >= 0f and < 1e8f && (float)(ticks / FrameCodec.TimeTicks) == t)
        {
            var k = (int)ticks;
            // The lowest bit marks the form: 0 for a delta, 1 for four raw bytes after it. Going
            // from 166 to 167 ticks, the delta 1 zigzags to 2 and is written as 4, in one byte.
            Varint(FrameCodec.ZigZag(k - lastTicks) << 1);
            lastTicks = k;
        }
        else
        {
            Varint(1);
            Raw(t);
        }
    }

    private void Coordinate(float v, ref int previous) => Quantized(v, 1f, ref previous);

    /// <summary>A value on a grid of 1/<paramref name="steps"/> as a delta in steps; any other value exactly.</summary>
    private void Quantized(float v, float steps, ref int previous)
    {
        var scaled = v * steps;
        // The limit keeps the delta, zigzagged and shifted, well inside 32 bits. A stick going
        // from 0 to 0.5 is 2048 steps, zigzagged to 4096 and written as 8192, in two bytes.
        if (scaled == MathF.Round(scaled) && MathF.Abs(scaled) < 1e7f && scaled / steps == v)
        {
            var k = (int)scaled;
            Varint(FrameCodec.ZigZag(k - previous) << 1);
            previous = k;
        }
        else
        {
            Varint(1);
            Raw(v);
        }
    }

    private void Raw(float v)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(length), BitConverter.SingleToInt32Bits(v));
        length += 4;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, the top bit set while more follow: 300 becomes 0xAC 0x02.
    /// </summary>
    private void Varint(uint v)
    {
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        // Doubling keeps the copying rare over a long race; the other bound serves a request
        // larger than that, or a buffer that began empty.
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}

/// <summary>Reads a frame stream back, one frame at a time, into one sample it reuses.</summary>
public sealed class FrameReader
{
    private readonly byte[] data;
    private int at;
    /// <summary>
    /// Frames of the current run still to be handed out.
    /// </summary>
    private int runLeft;
    private float time;
    private int ticks;
    private int pointerX, pointerY;
    private int stickX, stickY;

    /// <summary>
    /// Keeps the array itself, so it must not change while it is read.
    /// </summary>
    public FrameReader(byte[] data) => this.data = data;

    /// <summary>The sample of the frame read last.</summary>
    public InputSample Sample { get; } = new();

    /// <summary>The frame time of the frame read last.</summary>
    public float FrameTime => time;

    /// <summary>
    /// Both tests are needed: the last byte may be a run with frames still to come.
    /// </summary>
    public bool AtEnd => at >= data.Length && runLeft == 0;

    /// <summary>Reads the next frame; false (and a reason) when the stream is damaged or over.</summary>
    public bool Next(out string? problem)
    {
        problem = null;
        // The wheel and taps last one frame, so they are cleared even inside a run; the rest of
        // the sample carries over.
        Sample.Wheel = 0f;
        Sample.Tapped.Clear();
        if (runLeft > 0)
        {
            runLeft--;
            return true;
        }
        if (at >= data.Length)
        {
            problem = "the frames end early";
            return false;
        }
        int flags = data[at++];
        if ((flags & FrameCodec.RunFlag) != 0)
        {
            // This call hands out the run's first frame, so the length less one is what remains:
            // 0x82 gives three frames, two of them left.
            runLeft = flags & 0x7F;
            return true;
        }
        // The writer puts an unchanged frame in a run, so a zero flag byte can only be damage.
        if (flags == 0)
        {
            problem = "a frame changes nothing";
            return false;
        }
        // Running off the data throws from the array or span access and is caught below as a cut
        // frame. A failure may leave Sample half updated, so reading must stop at the first false.
        try
        {
            if ((flags & FrameCodec.TimeChanged) != 0)
            {
                var v = Varint();
                if ((v & 1) == 0)
                {
                    ticks += FrameCodec.UnZigZag(v >> 1);
                    time = (float)(ticks / FrameCodec.TimeTicks);
                }
                else time = Raw();
                // Also catches damaged deltas that take the ticks below zero.
                if (!float.IsFinite(time) || time < 0f) return Bad(out problem, "a frame time is not a time");
            }
            if ((flags & FrameCodec.KeysChanged) != 0)
            {
                var n = Varint();
                if (n > Sample.KeyStates.Length) return Bad(out problem, "a frame changes more keys than there are");
                for (var i = 0u; i < n; i++)
                {
                    var k = Varint();
                    if (k == 0 || k >= Sample.KeyStates.Length) return Bad(out problem, "a frame names a key that does not exist");
                    Sample.SetKey((Key)k, !Sample.KeyStates[(int)k]);
                }
            }
            // Arguments are evaluated left to right, so X is read before Y, as written.
            if ((flags & FrameCodec.PointerMoved) != 0)
                Sample.Pointer = new Vector2(Coordinate(ref pointerX), Coordinate(ref pointerY));
            if ((flags & FrameCodec.ButtonsChanged) != 0)
            {
                var b = Varint();
                Sample.PointerDown = (b & 1) != 0;
                Sample.GamepadConnected = (b & 2) != 0;
                Sample.GamepadStart = (b & 4) != 0;
                Sample.GamepadButtons = (int)(b >> 3);
            }
            if ((flags & FrameCodec.StickMoved) != 0)
                Sample.LeftStick = new Vector2(Quantized(FrameCodec.StickSteps, ref stickX), Quantized(FrameCodec.StickSteps, ref stickY));
            if ((flags & FrameCodec.WheelTurned) != 0) Sample.Wheel = Raw();
            if ((flags & FrameCodec.TouchesOrTaps) != 0)
            {
                var n = Varint();
                if (n > 64) return Bad(out problem, "a frame has more touches than a screen takes");
                Sample.Touches.Clear();
                for (var i = 0u; i < n; i++)
                {
                    var id = FrameCodec.UnZigZag(Varint());
                    Sample.Touches.Add(new TouchPoint(id, new Vector2(Raw(), Raw())));
                }
                var taps = Varint();
                if (taps > Sample.KeyStates.Length) return Bad(out problem, "a frame taps more keys than there are");
                for (var i = 0u; i < taps; i++)
                {
                    var k = Varint();
                    if (k == 0 || k >= Sample.KeyStates.Length) return Bad(out problem, "a frame names a key that does not exist");
                    Sample.Tapped.Add((Key)k);
                }
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return Bad(out problem, "the frames end inside a frame");
        }
        return true;
    }

    private static bool Bad(out string? problem, string what)
    {
        problem = what;
        return false;
    }

    private float Coordinate(ref int previous) => Quantized(1f, ref previous);

    private float Quantized(float steps, ref int previous)
    {
        var v = Varint();
        // A raw value leaves the base untouched, just as in the writer.
        if ((v & 1) != 0) return Raw();
        previous += FrameCodec.UnZigZag(v >> 1);
        return previous / steps;
    }

    private float Raw()
    {
        var v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at, 4));
        at += 4;
        return BitConverter.Int32BitsToSingle(v);
    }

    private uint Varint()
    {
        uint v = 0;
        // Five bytes hold all 32 bits; a fifth that still asks for more is damage, thrown as an
        // exception Next already catches.
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = data[at++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new IndexOutOfRangeException();
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;

namespace Dashway.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line on the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Prints lines as "[info] message (at Path)" to standard output / standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var line = Log.Format(entry);
        if (entry.Level == LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}

/// <summary>
/// The engine's log. Sinks are per thread so that parallel tests each see only their own lines;
/// the game itself runs on one thread.
/// </summary>
public static class Log
{
    private static readonly ILogSink DefaultSink = new ConsoleLogSink();

    [ThreadStatic] private static ILogSink? threadSink;

    /// <summary>Where lines go on this thread (the console unless replaced).</summary>
    public static ILogSink Sink
    {
        get => threadSink ?? DefaultSink;
        set => threadSink = value;
    }

    /// <summary>Routes this thread's lines to <paramref name="sink"/> until the returned scope is disposed.</summary>
    public static IDisposable Capture(ILogSink sink)
    {
        var previous = threadSink;
        threadSink = sink;
        return new Restore(previous);
    }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    // A line built from pieces writes its numbers and dates the same way in every culture, so the log reads alike
    // everywhere and a calendar that cannot show a date never throws while a line is made.
    public static void Info(InvariantLine message, object? context = null) => Write(LogLevel.Info, message.ToStringAndClear(), context);
    public static void Warning(InvariantLine message, object? context = null) => Write(LogLevel.Warning, message.ToStringAndClear(), context);
    public static void Error(InvariantLine message, object? context = null) => Write(LogLevel.Error, message.ToStringAndClear(), context);

    /// <summary>Builds now the text that lines logged with <paramref name="context"/> name it by, so the first costs nothing.</summary>
    public static void Prepare(object context) => DescribeContext(context);

    public static void Write(LogLevel level, string message, object? context)
    {
        Sink.Write(new LogEntry(level, message, DescribeContext(context)));
    }

    public static string Format(in LogEntry entry)
    {
        var level = LevelName(entry.Level);
        return entry.Context is null ? $"[{level}] {entry.Message}" : $"[{level}] {entry.Message} (at {entry.Context})";
    }

    /// <summary>Writes the line <see cref="Format"/> makes, piece by piece, so a line logged every frame makes no text.</summary>
    public static void WriteLine(TextWriter writer, in LogEntry entry)
    {
        writer.Write('[');
        writer.Write(LevelName(entry.Level));
        writer.Write("] ");
        writer.Write(entry.Message);
        if (entry.Context is not null)
        {
            writer.Write(" (at ");
            writer.Write(entry.Context);
            writer.Write(')');
        }
        writer.WriteLine();
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    private static string? DescribeContext(object? context) => context switch
    {
        null => null,
        SceneObject o => o.Path,
        Component c => c.LogContext(),
        _ => context.ToString(),
    };

    private sealed class Restore(ILogSink? previous) : IDisposable
    {
        public void Dispose() => threadSink = previous;
    }
}

/// <summary>An interpolated log line whose values are written in the invariant culture.</summary>
[InterpolatedStringHandler]
public ref struct InvariantLine
{
    private DefaultInterpolatedStringHandler inner;

    public InvariantLine(int literalLength, int formattedCount) =>
        inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    public string ToStringAndClear() => inner.ToStringAndClear();
}

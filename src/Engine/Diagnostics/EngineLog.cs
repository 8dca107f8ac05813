namespace Engine.Diagnostics;

/// <summary>
/// The engine's console channel. Every subsystem reports here; the last <see cref="RecentCapacity"/> lines are
/// kept for in-game consoles and crash reports, and <see cref="LineWritten"/> lets other sinks listen.
/// Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    public const int RecentCapacity = 64;

    private static readonly object s_lock = new();
    private static readonly LogLine[] s_recent = new LogLine[RecentCapacity];
    private static int s_next;
    private static int s_count;

    /// <summary>Raised after a line was stored, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>
    /// Raised for the lines written here rather than <see cref="Record"/>ed by a writer that keeps them itself, so
    /// that writer can copy the engine's own reports (import errors, exceptions) into its files without echoes.
    /// </summary>
    public static event Action<LogLevel, string>? OwnLineWritten;

    /// <summary>False keeps lines off the console (they are still kept and raised).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>A line for listeners only: not kept, not on the console.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message, toConsole: false, own: true);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Keeps and raises a line whose writer already stores it elsewhere (the framework's log files); never written
    /// to the console.
    /// </summary>
    public static void Record(LogLevel level, string message) => Write(level, message, toConsole: false, own: false);

    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, context is null ? exception.ToString() : context + ": " + exception);
    }

    /// <summary>Appends the kept lines, oldest first, to <paramref name="into"/>.</summary>
    public static void CopyRecent(List<LogLine> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (s_lock)
        {
            int start = (s_next - s_count + RecentCapacity) % RecentCapacity;
            for (int i = 0; i < s_count; i++)
            {
                into.Add(s_recent[(start + i) % RecentCapacity]);
            }
        }
    }

    /// <summary>Forgets the kept lines.</summary>
    public static void ClearRecent()
    {
        lock (s_lock)
        {
            Array.Clear(s_recent);
            s_next = 0;
            s_count = 0;
        }
    }

    private static void Write(LogLevel level, string message) => Write(level, message, WriteToConsole, own: true);

    private static void Write(LogLevel level, string message, bool toConsole, bool own)
    {
        message ??= "";
        // Debug lines would push the lines worth reading out of the short recent list.
        if (level != LogLevel.Debug)
        {
            lock (s_lock)
            {
                s_recent[s_next] = new LogLine(level, message, DateTime.UtcNow);
                s_next = (s_next + 1) % RecentCapacity;
                if (s_count < RecentCapacity)
                {
                    s_count++;
                }
            }
        }

        if (toConsole)
        {
            switch (level)
            {
                case LogLevel.Info:
                    Console.Out.WriteLine(message);
                    break;
                case LogLevel.Warning:
                    Console.Out.WriteLine("Warning: " + message);
                    break;
                default:
                    Console.Error.WriteLine("Error: " + message);
                    break;
            }
        }

        // A listener that throws must not break the caller, nor recurse into the log forever.
        try
        {
            LineWritten?.Invoke(level, message);
            if (own)
            {
                OwnLineWritten?.Invoke(level, message);
            }
        }
        catch (Exception ex)
        {
            if (WriteToConsole)
            {
                Console.Error.WriteLine("Error: log listener failed: " + ex);
            }
        }
    }
}

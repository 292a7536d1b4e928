using System.Text;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The engine's own log: console, a file in the data folder ("logs/engine.log") and any added sinks.
/// Callable from any thread. It raises nothing that forwards lines anywhere else.
/// </summary>
public static class EngineLog
{
    private static readonly object _lock = new();
    private static readonly List<IEngineLogSink> _sinks = new();
    private static IEngineLogSink[] _sinkSnapshot = [];
    private static StreamWriter? _file;
    // The log file is opened at its first line, so a start that writes none before its first frame opens no file
    // before it; the close creates a file no line opened, so the data folder holds the same files either way.
    private static string? _pendingFilePath;
    private static string? _lastFilePath;

    /// <summary>Whether lines also go to the console.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        IEngineLogSink[] sinks;
        lock (_lock) sinks = WriteOutLocked(level, message);
        ToSinks(sinks, level, message);
    }

    // Under the lock: the line to the console and the file; the sinks the caller hands it to once the lock is let go.
    private static IEngineLogSink[] WriteOutLocked(LogLevel level, string message)
    {
        if (_pendingFilePath != null) OpenPendingFile();
        if (_file != null || ConsoleEnabled)
        {
            var line = Line(DateTime.UtcNow, level, message);
            if (ConsoleEnabled) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { _file = null; }
        }
        return _sinkSnapshot;
    }

    private static void ToSinks(IEngineLogSink[] sinks, LogLevel level, string message)
    {
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch (Exception) { /* a broken sink must not break the caller */ }
        }
    }

    /// <summary>
    /// Writes the line <paramref name="message"/> makes of <paramref name="state"/> on the start-up worker, after the
    /// lines queued the same way before it: the caller's thread (the window's, right after its first frame) only
    /// queues it, and the console's first use, the time stamp's format and the file's opening fall on the worker. The
    /// file's close writes first whatever is still queued, so every line reaches the file, in order. Past
    /// <see cref="MaxQueuedOffThread"/> queued lines a line is written at once on the caller's thread. Any thread.
    /// </summary>
    internal static void WriteOffThread<T>(LogLevel level, Func<T, string> message, T state) where T : class
    {
        ArgumentNullException.ThrowIfNull(message);
        bool queued;
        lock (_lock)
        {
            queued = _offThread.Count < MaxQueuedOffThread;
            if (queued) _offThread.Enqueue(new QueuedLine<T>(level, message, state));
        }
        // One worker item a line, each writing the oldest line still queued (none, once the close wrote them).
        if (queued) StartupWorker.Queue(static _ => WriteNextOffThread(), _lock);
        else Write(level, message(state));
    }

    /// <summary>The most lines <see cref="WriteOffThread"/> holds for the worker at once.</summary>
    internal const int MaxQueuedOffThread = 64;

    private static readonly Queue<IQueuedLine> _offThread = new();

    private interface IQueuedLine
    {
        LogLevel Level { get; }

        string Text();
    }

    private sealed record QueuedLine<T>(LogLevel Level, Func<T, string> Message, T State) : IQueuedLine
    {
        public string Text() => Message(State) ?? "";
    }

    // Under the lock from the queue to the file, so a close never comes between a line's taking and its writing; the
    // sinks hear it after, outside the lock, as with any line.
    private static void WriteNextOffThread()
    {
        IEngineLogSink[] sinks;
        LogLevel level;
        string text;
        lock (_lock)
        {
            if (!_offThread.TryDequeue(out var line)) return;
            (level, text) = (line.Level, line.Text());
            sinks = WriteOutLocked(level, text);
        }
        ToSinks(sinks, level, text);
    }

    /// <summary>
    /// The line as the console and the file get it: "yyyy-MM-dd HH:mm:ss.fff [level] message", the stamp in UTC. The
    /// stamp's digits are put down one by one: the format string's parser costs a log's first line several
    /// milliseconds, the first frame's own line among them.
    /// </summary>
    internal static string Line(DateTime at, LogLevel level, string message)
    {
        var label = Label(level);
        return string.Create(StampLength + 2 + label.Length + 2 + message.Length, (at, label, message), static (span, l) =>
        {
            var (t, name, text) = l;
            Digits(span, 0, t.Year, 4);
            span[4] = '-';
            Digits(span, 5, t.Month, 2);
            span[7] = '-';
            Digits(span, 8, t.Day, 2);
            span[10] = ' ';
            Digits(span, 11, t.Hour, 2);
            span[13] = ':';
            Digits(span, 14, t.Minute, 2);
            span[16] = ':';
            Digits(span, 17, t.Second, 2);
            span[19] = '.';
            Digits(span, 20, t.Millisecond, 3);
            span[StampLength] = ' ';
            span[StampLength + 1] = '[';
            name.CopyTo(span[(StampLength + 2)..]);
            var at = StampLength + 2 + name.Length;
            span[at] = ']';
            span[at + 1] = ' ';
            text.CopyTo(span[(at + 2)..]);
        });
    }

    private const int StampLength = 23;

    private static void Digits(Span<char> into, int at, int value, int count)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            into[at + i] = (char)('0' + value % 10);
            value /= 10;
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public static void AddSink(IEngineLogSink sink)
    {
        lock (_lock)
        {
            _sinks.Add(sink);
            _sinkSnapshot = _sinks.ToArray();
        }
    }

    public static void RemoveSink(IEngineLogSink sink)
    {
        lock (_lock)
        {
            _sinks.Remove(sink);
            _sinkSnapshot = _sinks.ToArray();
        }
    }

    /// <summary>
    /// Writes a line; once the log file was closed (the quit closes it before the last parts of the shutdown) the line is
    /// appended to that file all the same.
    /// </summary>
    internal static void WriteEvenAfterClose(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (_file != null || _pendingFilePath != null || _lastFilePath == null)
            {
                Write(level, message);
                return;
            }
            SetFile(_lastFilePath);
            try { Write(level, message); }
            finally { CloseFile(); }
        }
    }

    /// <summary>
    /// Appends the lines from now on to the log file at <paramref name="path"/> (created with its folder at the first
    /// line, or at <see cref="CloseFile"/> if no line came); null closes the file.
    /// </summary>
    internal static void SetFile(string? path)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            _lastFilePath = path;
            _pendingFilePath = path;
        }
    }

    // Under the lock. A file that cannot be opened is reported once; the lines still reach the console and the sinks.
    private static void OpenPendingFile()
    {
        var path = _pendingFilePath!;
        _pendingFilePath = null;
        try
        {
            _file = new StreamWriter(OpenPrivately(path), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Engine log file could not be opened: " + e.Message);
        }
    }

    // The lines name the player's device and doings: the folder is the user's alone (700) and so is each file (600),
    // whatever mode an earlier run left them with. A mode that cannot be set (a folder of another owner) is reported
    // and the lines are still written.
    private static FileStream OpenPrivately(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Directory.CreateDirectory(folder, owner | UnixFileMode.UserExecute);
        var stream = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite,
            UnixCreateMode = owner,
        });
        try
        {
            File.SetUnixFileMode(folder, owner | UnixFileMode.UserExecute);
            File.SetUnixFileMode(stream.SafeFileHandle, owner);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Engine log folder could not be made private: " + e.Message);
        }
        return stream;
    }

    /// <summary>
    /// Writes the lines still queued by <see cref="WriteOffThread"/>, then closes the log file (creating it if no line
    /// has opened it yet); a later <see cref="WriteEvenAfterClose"/> still finds it.
    /// </summary>
    internal static void CloseFile()
    {
        List<(LogLevel Level, string Text, IEngineLogSink[] Sinks)>? queued = null;
        lock (_lock)
        {
            while (_offThread.TryDequeue(out var line))
            {
                var text = line.Text();
                (queued ??= []).Add((line.Level, text, WriteOutLocked(line.Level, text)));
            }
            if (_pendingFilePath != null) OpenPendingFile();
            _file?.Dispose();
            _file = null;
        }
        if (queued == null) return;
        foreach (var (level, text, sinks) in queued) ToSinks(sinks, level, text);
    }

    internal static void ResetSinks()
    {
        lock (_lock)
        {
            _sinks.Clear();
            _sinkSnapshot = [];
        }
    }
}

using System.Buffers;
using System.Globalization;
using System.Text;

namespace NearMiss.Platform.Core;

/// <summary>
/// Declared in rising severity, because the console filter in Write compares levels with &gt;=.
/// </summary>
public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Realtime);

/// <summary>The engine log: information, warnings and errors, kept in memory and appended to a file.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<LogEntry> entries = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;
    public static bool EchoToConsole { get; set; }
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;
    /// <summary>Most entries kept in memory; older ones drop off.</summary>
    public const int Capacity = 10000;
    /// <summary>Size at which the log file is moved to NAME.1 and a fresh one begins.</summary>
    public static long MaxFileBytes { get; set; } = FileRotation.DefaultMaxBytes;
    /// <summary>Older log files kept beside the live one (NAME.1 is the newest).</summary>
    public static int KeptFiles { get; set; } = FileRotation.DefaultKept;

    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message, Time.RealtimeD);
        lock (gate)
        {
            if (entries.Count >= Capacity) entries.RemoveRange(0, Capacity / 10);
            entries.Add(e);
            if (file != null)
            {
                try
                {
                    string line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Tag(level)} {FileText(message)}";
                    long bytes = Encoding.UTF8.GetByteCount(line) + 1;
                    if (fileBytes > 0 && fileBytes + bytes > MaxFileBytes) RotateFile();
                    file!.WriteLine(line);
                    fileBytes += bytes;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { file = null; }
            }
        }
        if (EchoToConsole && level >= ConsoleLevel) Console.Error.WriteLine($"{Tag(level)} {FileText(message)}");
        Written?.Invoke(e);
    }

    /// <summary>
    /// Text from outside the game (a settings or remote value, a stored value, a file name) as a log line may carry
    /// it: control characters and line separators are written as escapes (\n, \r, \t, \u001b ...), so no value
    /// can end the line it is in or start a line of its own.
    /// </summary>
    public static string Escape(string? text)
    {
        if (text == null) return "";
        int i = text.AsSpan().IndexOfAny(escaped);
        if (i < 0) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++) AppendEscaped(sb, text[i]);
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';

    /// <summary>Every character <see cref="NeedsEscape"/> is true of, for a quick look through a whole message.</summary>
    private static readonly SearchValues<char> escaped = SearchValues.Create(
        Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7f, 0x21)).Append(0x2028).Append(0x2029).Select(c => (char)c).ToArray());

    private static void AppendEscaped(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default:
                if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                else sb.Append(c);
                break;
        }
    }

    /// <summary>
    /// A message as the file holds it: a message of several lines (an error with its stack) keeps them, each later
    /// one indented, so every line that starts with a time is an entry of its own; other control characters are
    /// escaped as in <see cref="Escape"/>.
    /// </summary>
    internal static string FileText(string message)
    {
        int i = message.AsSpan().IndexOfAny(escaped);
        if (i < 0) return message;
        var sb = new StringBuilder(message.Length + 32).Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\u2028' or '\u2029') sb.Append("\n    ");
            else AppendEscaped(sb, c);
        }
        return sb.ToString();
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Info => "INFO ", LogLevel.Warning => "WARN ", _ => "ERROR" };

    /// <summary>
    /// Returns a snapshot, so callers can enumerate it while logging continues.
    /// </summary>
    public static IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
            foreach (var e in entries)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public static int Count(LogLevel level)
    {
        int n = 0;
        lock (gate) foreach (var e in entries) if (e.Level == level) n++;
        return n;
    }

    public static void Clear() { lock (gate) entries.Clear(); }

    /// <summary>
    /// Appends every later line to this file (the data folder's log). A file at its size limit is moved aside first
    /// (see <see cref="FileRotation"/>), and so is the live one whenever it reaches the limit.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (FileRotation.IsFull(path, MaxFileBytes) && !FileRotation.Rotate(path, KeptFiles, out var failure))
                    Console.Error.WriteLine($"cannot move the full log file {Escape(path)} aside: {failure}");
                Open(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                file = null;
                filePath = null;
                Console.Error.WriteLine($"cannot open the log file {Escape(path)}: {ex.Message}");
            }
        }
    }

    private static void Open(string path)
    {
        // A pipe or device in the log's place would block the launch or fill it: only a file is written to.
        OutsideFile.RequireWritable(path);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
        filePath = path;
    }

    // Under the lock, before a line that would take the file past its limit. A log that cannot be moved aside goes
    // on growing rather than losing what it holds; it is tried again at the next launch.
    private static void RotateFile()
    {
        string path = filePath!;
        file!.Dispose();
        file = null;
        if (!FileRotation.Rotate(path, KeptFiles, out var failure))
            Console.Error.WriteLine($"cannot move the full log file {Escape(path)} aside: {failure}");
        Open(path);
        if (fileBytes > 0) fileBytes = long.MinValue / 2;
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; filePath = null; }
    }
}

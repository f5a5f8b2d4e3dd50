using System.Globalization;

namespace NearMiss.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Realtime);

/// <summary>The engine log: information, warnings and errors, kept in memory and appended to a file.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<LogEntry> entries = new();
    private static StreamWriter? file;
    public static bool EchoToConsole { get; set; }
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;
    /// <summary>Most entries kept in memory; older ones drop off.</summary>
    public const int Capacity = 10000;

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
                    file.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Tag(level)} {message}");
                }
                catch (IOException) { file = null; }
            }
        }
        if (EchoToConsole && level >= ConsoleLevel) Console.Error.WriteLine($"{Tag(level)} {message}");
        Written?.Invoke(e);
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Info => "INFO ", LogLevel.Warning => "WARN ", _ => "ERROR" };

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

    /// <summary>Appends every later line to this file (the data folder's log).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"cannot open the log file {path}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}

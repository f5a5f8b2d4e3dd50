using System.Globalization;
using System.Text.Json;

namespace NearMiss.Platform.Services;

/// <summary>
/// The remote values of this machine: "remote-config.json" in the config folder, an object of keys and values
/// (texts, numbers or booleans). Read by the analytics SDK and the remote-configuration service. A malformed
/// file logs one error per version of the file and reads as no values; it is never rewritten.
/// </summary>
internal static class RemoteConfigFile
{
    public const string FileName = "remote-config.json";

    public readonly record struct Stamp(bool Exists, DateTime WriteTimeUtc, long Length);

    private static Stamp? cachedStamp;
    private static string? cachedPath;
    private static IReadOnlyDictionary<string, string> cached = new Dictionary<string, string>();
    private static bool cachedValid;

    static RemoteConfigFile() => Engine.RegisterResetHook(() => { cachedStamp = null; cachedPath = null; cached = new Dictionary<string, string>(); cachedValid = false; });

    public static string FilePath
    {
        get
        {
            // Asked for once a second while the game runs: the path is made again only when the folder changes.
            var folder = Application.ConfigPath;
            if (!ReferenceEquals(folder, pathFolder)) { pathFolder = folder; path = Path.Combine(folder, FileName); }
            return path!;
        }
    }
    private static string? pathFolder, path;

    public static Stamp StampOf(string path)
    {
        try
        {
            var fi = new FileInfo(path);
            if (fi.Exists) return new Stamp(true, fi.LastWriteTimeUtc, fi.Length);
            // A folder in its place is something there, to be refused (once) when read.
            return Directory.Exists(path) ? new Stamp(true, Directory.GetLastWriteTimeUtc(path), -1) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }

    /// <summary>Whether the file is there and when it was last written, without making garbage (for polling).</summary>
    public static (bool exists, DateTime writeTimeUtc) QuickStamp(string path)
    {
        try { return File.Exists(path) ? (true, File.GetLastWriteTimeUtc(path)) : (false, default); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (false, default); }
    }

    /// <summary>The values now in the file (cached while the file is unchanged); <paramref name="fromFile"/> is false when
    /// the file is missing, unreadable or malformed.</summary>
    public static IReadOnlyDictionary<string, string> Read(out bool fromFile)
    {
        string path = FilePath;
        var stamp = StampOf(path);
        if (cachedStamp == stamp && cachedPath == path) { fromFile = cachedValid; return cached; }
        cachedStamp = stamp;
        cachedPath = path;
        cachedValid = false;
        cached = new Dictionary<string, string>();
        if (stamp.Exists)
        {
            try
            {
                if (OutsideFile.ReadSettings(path, "services") is { } text)
                {
                    cached = Parse(text);
                    cachedValid = true;
                }
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                Log.Error($"services: {path} is malformed ({e.Message}); using the default values");
            }
        }
        fromFile = cachedValid;
        return cached;
    }

    public static Dictionary<string, string> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file must hold one object of keys and values");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String: values[p.Name] = p.Value.GetString() ?? ""; break;
                case JsonValueKind.True: values[p.Name] = "true"; break;
                case JsonValueKind.False: values[p.Name] = "false"; break;
                case JsonValueKind.Number: values[p.Name] = p.Value.GetRawText(); break;
                case JsonValueKind.Null: break;
                default: values[p.Name] = p.Value.GetRawText(); break;
            }
        }
        return values;
    }

    public static bool TryBool(string text, out bool value)
    {
        if (bool.TryParse(text.Trim(), out value)) return true;
        if (text.Trim() == "1") { value = true; return true; }
        if (text.Trim() == "0") { value = false; return true; }
        return false;
    }

    public static bool TryDouble(string text, out double value)
        => double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}

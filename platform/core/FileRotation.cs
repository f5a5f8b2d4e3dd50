namespace NearMiss.Platform.Core;

/// <summary>
/// Keeps a file the game appends to within bounds: once it reaches its size limit it is moved to NAME.1 (NAME.1 to
/// NAME.2, and so on), the oldest kept copy is dropped and a fresh file begins.
/// </summary>
public static class FileRotation
{
    /// <summary>The usual limit of one file: a few megabytes.</summary>
    public const long DefaultMaxBytes = 4L << 20;
    /// <summary>The usual number of older copies kept beside the live file.</summary>
    public const int DefaultKept = 3;

    /// <summary>Whether <paramref name="path"/> is at or over <paramref name="maxBytes"/>.</summary>
    public static bool IsFull(string path, long maxBytes)
    {
        try { var info = new FileInfo(path); return info.Exists && info.Length >= maxBytes; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return false; }
    }

    /// <summary>The name of the <paramref name="n"/>th older copy (1 is the newest).</summary>
    public static string Copy(string path, int n) => $"{path}.{n}";

    /// <summary>
    /// Moves the file and its older copies one place down, keeping <paramref name="kept"/> copies. False, with the
    /// reason, when the file could not be moved (it is then left to grow rather than lost).
    /// </summary>
    public static bool Rotate(string path, int kept, out string? failure)
    {
        failure = null;
        try
        {
            kept = Math.Max(1, kept);
            File.Delete(Copy(path, kept));
            for (int n = kept - 1; n >= 1; n--)
                if (File.Exists(Copy(path, n))) File.Move(Copy(path, n), Copy(path, n + 1), overwrite: true);
            if (File.Exists(path)) File.Move(path, Copy(path, 1), overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            return false;
        }
    }
}

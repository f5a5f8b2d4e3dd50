using System.Runtime.InteropServices;
using System.Text;

namespace NearMiss.Platform.Storage;

/// <summary>What a path names, found without opening it (links are followed to what they finally name).</summary>
public enum OutsideFileKind { Missing, Regular, Directory, Fifo, Device, Socket, BrokenLink, Other }

/// <summary>
/// The one way to read a file that a player or another program can replace (settings, remote values, recordings).
/// Only regular files are opened: a FIFO, a device, a folder or a link to one of them is refused after a look at
/// what the path names, so nothing blocks and nothing endless is read; a file over the caller's size cap is refused
/// before it is read. A refusal is a reason in words, and the caller goes on with its defaults.
/// </summary>
public static partial class OutsideFile
{
    /// <summary>The cap for a settings file.</summary>
    public const long SettingsLimit = 1L << 20;

    /// <summary>What <paramref name="path"/> names, and its size when it is a regular file.</summary>
    public static OutsideFileKind KindOf(string path, out long length)
    {
        length = 0;
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal)) return OutsideFileKind.Missing;
        if (!OperatingSystem.IsWindows() && StatKind(path, out var kind, out length)) return kind;
        return ManagedKind(path, out length);
    }

    public static OutsideFileKind KindOf(string path) => KindOf(path, out _);

    /// <summary>Why <paramref name="path"/> is not read, or null when it is a regular file within the cap.</summary>
    public static string? Refusal(string path, long maxBytes)
    {
        var kind = KindOf(path, out long length);
        return kind == OutsideFileKind.Regular && length > maxBytes ? $"it is larger than {Size(maxBytes)} ({Size(length)})" : Why(kind);
    }

    /// <summary>
    /// The whole file, or null: with <paramref name="refusal"/> null when nothing is there, else the reason it was
    /// not read (not a regular file, over <paramref name="maxBytes"/>, or an error while reading).
    /// </summary>
    public static byte[]? ReadBytes(string path, long maxBytes, out string? refusal)
    {
        var kind = KindOf(path, out long length);
        refusal = null;
        if (kind == OutsideFileKind.Missing) return null;
        if (kind != OutsideFileKind.Regular) { refusal = Why(kind); return null; }
        if (length > maxBytes) { refusal = $"it is larger than {Size(maxBytes)} ({Size(length)})"; return null; }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            // The size may have changed since the look: read no more than the cap, whatever the file says now.
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(length, 0) + 1)];
            int got = 0;
            while (true)
            {
                if (got == buffer.Length)
                {
                    if (buffer.Length > maxBytes) { refusal = $"it is larger than {Size(maxBytes)}"; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = fs.Read(buffer, got, buffer.Length - got);
                if (n == 0) break;
                got += n;
            }
            return got == buffer.Length ? buffer : buffer[..got];
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            refusal = "it cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>The file as UTF-8 text, or null (see <see cref="ReadBytes"/>).</summary>
    public static string? ReadText(string path, long maxBytes, out string? refusal)
    {
        var bytes = ReadBytes(path, maxBytes, out refusal);
        if (bytes == null) return null;
        try { return new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException) { refusal = "it is not UTF-8 text"; return null; }
    }

    /// <summary>
    /// A settings file as text, or null for the caller's defaults; a refusal is logged once as an error naming
    /// <paramref name="what"/>, the file and the reason.
    /// </summary>
    public static string? ReadSettings(string path, string what, long maxBytes = SettingsLimit)
    {
        var text = ReadText(path, maxBytes, out var refusal);
        if (refusal != null) Log.Error($"{what}: {Describe(path)} is not read ({refusal}); using the defaults");
        return text;
    }

    /// <summary>A path as a log line may show it: control characters escaped, so a name cannot start a new line.</summary>
    public static string Describe(string path) => Log.Escape(path);

    /// <summary>
    /// Before appending to a file the game writes (the log, analytics): what stands at the path must be a regular
    /// file or nothing. A pipe, device or folder there is refused without opening it (opening a pipe blocks).
    /// </summary>
    public static void RequireWritable(string path)
    {
        var kind = KindOf(path);
        if (kind is OutsideFileKind.Missing or OutsideFileKind.Regular) return;
        throw new IOException($"{Describe(path)}: {Why(kind)}; it is not written to");
    }



    private static string? Why(OutsideFileKind kind) => kind switch
    {
        OutsideFileKind.Regular => null,
        OutsideFileKind.Missing => "it is missing",
        OutsideFileKind.Directory => "it is a folder, not a file",
        OutsideFileKind.Fifo => "it is a FIFO, not a regular file",
        OutsideFileKind.Device => "it is a device, not a regular file",
        OutsideFileKind.Socket => "it is a socket, not a regular file",
        OutsideFileKind.BrokenLink => "it is a link to nothing",
        _ => "it is not a regular file",
    };

    private static string Size(long bytes)
        => bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.#} MiB" : bytes >= 1024 ? $"{bytes / 1024.0:0.#} KiB" : $"{bytes} bytes";

    // ---- looking without opening ----

    /// <summary>Set when the runtime's stat shim cannot be called (then, or for tests, the managed look serves).</summary>
    internal static bool statMissing;

    /// <summary>The file's type from the runtime's own stat shim (which follows links); false when it cannot be asked.</summary>
    private static bool StatKind(string path, out OutsideFileKind kind, out long length)
    {
        kind = OutsideFileKind.Missing; length = 0;
        if (statMissing) return false;
        // The shim's status record begins flags, mode, uid, gid (4 bytes each), then the 8-byte size; the
        // buffer is far larger than the whole record, so later additions to it cannot overrun.
        Span<byte> status = stackalloc byte[512];
        try
        {
            if (Stat(path, ref MemoryMarshal.GetReference(status)) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (LStat(path, ref MemoryMarshal.GetReference(status)) == 0) { kind = OutsideFileKind.BrokenLink; return true; }
                kind = errno is 2 or 20 ? OutsideFileKind.Missing : OutsideFileKind.Other; // ENOENT, ENOTDIR
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            statMissing = true;
            return false;
        }
        int mode = BitConverter.ToInt32(status[4..8]);
        length = BitConverter.ToInt64(status[16..24]);
        kind = (mode & 0xF000) switch
        {
            0x8000 => OutsideFileKind.Regular,
            0x4000 => OutsideFileKind.Directory,
            0x1000 => OutsideFileKind.Fifo,
            0x2000 or 0x6000 => OutsideFileKind.Device,
            0xC000 => OutsideFileKind.Socket,
            _ => OutsideFileKind.Other,
        };
        return true;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Stat(string path, ref byte status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LStat(string path, ref byte status);

    /// <summary>
    /// Without the stat shim: links are followed by name, and since a FIFO and a device show a size of 0, a file of
    /// size 0 is reported as not regular (an empty settings file reads as its defaults all the same).
    /// </summary>
    private static OutsideFileKind ManagedKind(string path, out long length)
    {
        length = 0;
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists) return OutsideFileKind.BrokenLink;
                info = target;
            }
            if (info.Attributes.HasFlag(FileAttributes.Directory)) return OutsideFileKind.Directory;
            if (info.Attributes.HasFlag(FileAttributes.Device)) return OutsideFileKind.Device;
            if (info is not FileInfo file) return OutsideFileKind.Other;
            if (!file.Exists) return Directory.Exists(path) ? OutsideFileKind.Directory : OutsideFileKind.Missing;
            length = file.Length;
            return length > 0 || OperatingSystem.IsWindows() ? OutsideFileKind.Regular : OutsideFileKind.Other;
        }
        catch (FileNotFoundException) { return OutsideFileKind.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return OutsideFileKind.Other;
        }
    }
}

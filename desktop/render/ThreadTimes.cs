namespace NearMiss.Desktop.Render;

/// <summary>
/// For the render benchmark: the processor time of this process's threads by kind, read from /proc/self/task (Linux):
/// the software renderer's rasteriser threads ("llvmpipe-N"), the game's own thread, and the rest (the runtime's
/// compiler and collector, sound, workers). Elsewhere, or when /proc cannot be read, there is nothing to tell.
/// </summary>
internal static class ThreadTimes
{
    /// <summary>Processor seconds so far of the rasteriser threads, the game's thread and the others; null without /proc.</summary>
    public static (double raster, double game, double other)? Read()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks)) return null;
        double raster = 0, game = 0, other = 0;
        int pid = Environment.ProcessId;
        double tick = 1.0 / 100; // USER_HZ: the kernel reports thread times in hundredths of a second
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(tasks))
            {
                string text;
                try { text = File.ReadAllText(Path.Combine(dir, "stat")); }
                catch (IOException) { continue; } // the thread ended meanwhile
                // "tid (name) state ...": the name may hold spaces, so the fields are counted from its closing parenthesis.
                int open = text.IndexOf('('), close = text.LastIndexOf(')');
                if (open < 0 || close < open) continue;
                var name = text.Substring(open + 1, close - open - 1);
                var fields = text[(close + 2)..].Split(' ');
                if (fields.Length < 13 || !long.TryParse(fields[11], out var user) || !long.TryParse(fields[12], out var system)) continue;
                double seconds = (user + system) * tick;
                if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += seconds;
                else if (Path.GetFileName(dir) == pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) game += seconds;
                else other += seconds;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return (raster, game, other);
    }
}

/*
 * Tallies allocated bytes per key and hits per call stack in static dictionaries, recording only
 * while On is set and Gate, if any, returns true.
 */
namespace NearMiss.Platform;
// TEMP allocation attribution (not committed)
public static class AllocTrace
{
    public static bool On; public static Func<bool>? Gate;
    public static readonly Dictionary<string, long> Bytes = new();
    public static readonly Dictionary<string, long> Counts = new();
    public static void Add(string key, long b)
    {
        if (!On || b == 0 || (Gate != null && !Gate())) return;
        Bytes[key] = Bytes.GetValueOrDefault(key) + b;
        Counts[key] = Counts.GetValueOrDefault(key) + 1;
    }
    /// <summary>
    /// Running total for the calling thread, so a cost is the difference between two readings on
    /// one thread.
    /// </summary>
    public static long Now => GC.GetAllocatedBytesForCurrentThread();
}
public static class SiteTrace
{
    public static readonly Dictionary<string, int> Sites = new();
    public static void Hit(string what)
    {
        if (!AllocTrace.On || (AllocTrace.Gate != null && !AllocTrace.Gate())) return;
        var st = new System.Diagnostics.StackTrace(1, false);
        var sb = new System.Text.StringBuilder(what);
        // Only the nine nearest frames enter the key, so stacks differing further out share one
        // count.
        for (int i = 0; i < Math.Min(st.FrameCount, 9); i++) { var m = st.GetFrame(i)!.GetMethod(); sb.Append(" < ").Append(m?.DeclaringType?.Name).Append('.').Append(m?.Name); }
        var k = sb.ToString();
        Sites[k] = Sites.GetValueOrDefault(k) + 1;
    }
}

using System.Diagnostics;
using NearMiss.Game.Headless;
using NearMiss.Game.Racing;
using NearMiss.Game.Replay;

namespace NearMiss.Bench;

/// <summary>
/// "ghost": a recorded autopilot run of about five minutes (the first seed whose run lasts), then the time a replay
/// takes to seek back to its end and to its middle (the run raced again without drawing), and the frame time of a
/// race against that run's ghost beside the same race without it.
/// </summary>
public static class GhostBench
{
    public static int Run(string[] args)
    {
        const float seconds = 300f;
        RaceReport? plain = null;
        RaceRecording? rec = null;
        for (int seed = 1; seed <= 40 && rec == null; seed++)
        {
            var r = HeadlessRace.RunRace(new RaceRunSettings { Mode = 0, Seed = seed, Seconds = seconds, Store = new MemoryPrefBackend() });
            if (r.simulated_seconds >= seconds - 1) { plain = r; rec = RaceRecorder.Last; }
        }
        if (rec == null || plain == null) { Console.Error.WriteLine("ghost: no seed gave a five-minute run"); return 1; }
        rec = RaceRecording.FromBytes(rec.ToBytes());
        Console.WriteLine($"ghost: a run of {plain.simulated_seconds:0} s ({rec.FrameCount} frames), seed {rec.Header.seed}");

        using (var host = new HeadlessHost(new HostOptions { Store = new MemoryPrefBackend(), Install = NearMiss.Game.GameBoot.Install }))
        {
            var pb = ReplayPlayback.Start(rec, windowed: false, now: true);
            var t = Stopwatch.StartNew();
            pb = pb.SeekTo(rec.FrameCount - 1);
            double toEnd = t.Elapsed.TotalSeconds;
            t.Restart();
            pb = pb.SeekTo(rec.FrameCount / 2);
            double toMiddle = t.Elapsed.TotalSeconds;
            pb.Stop(loadMenu: false);
            Console.WriteLine($"seek from the start to the end: {toEnd:0.00} s; back from the end to the middle: {toMiddle:0.00} s");
        }

        var h = rec.Header;
        var ghost = HeadlessRace.RunRace(new RaceRunSettings
        {
            Ghost = rec, Scene = h.scene, Mode = h.mode, Car = h.car, Seed = h.seed, Seconds = seconds, Store = new MemoryPrefBackend(),
        });
        Console.WriteLine($"racing frame: {plain.frame_ms_mean:0.0000} ms without the ghost, {ghost.frame_ms_mean:0.0000} ms against it " +
            $"({(ghost.frame_ms_mean - plain.frame_ms_mean) * 1000:0.0} us a frame); bytes a frame {plain.alloc_bytes_per_frame:0.0} and {ghost.alloc_bytes_per_frame:0.0}");
        return 0;
    }
}

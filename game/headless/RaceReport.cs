using System.Text;
using System.Text.Json;

namespace NearMiss.Game.Headless;

/// <summary>The report of one headless race; member order is the report's order.</summary>
internal sealed class RaceReport
{
    /// <summary>The program's version (the build that ran the race).</summary>
    public string version = BuildInfo.Version;
    public string scene = "";
    public int mode;
    public int car;
    public int seed;
    public double simulated_seconds;
    public double racing_seconds;
    public double wall_seconds;
    public int frames;
    public string ended_by = "";
    public double score;
    public double distance_km;
    public int near_misses;
    public int max_combo;
    public double high_speed_seconds;
    public double oncoming_seconds;
    public int[] coins = new int[4];
    public int coins_total;
    public int wallet_before;
    public int wallet_after;
    public int traffic_pool;
    public int traffic_placements;
    /// <summary>Traffic cars on the road, on average over the racing frames.</summary>
    public double traffic_active;
    public int boosters_dropped;
    public int boosters_collected;
    public double frame_ms_mean;
    public double frame_ms_p99;
    public double alloc_bytes_per_frame;
    /// <summary>Garbage collections (of any generation) during the racing frames.</summary>
    public int gc_collections;
    /// <summary>What went wrong with the profile store, or null.</summary>
    public string? store_fault;

    /// <summary>The ghost raced against (--ghost), or null.</summary>
    public GhostReport? ghost;

    /// <summary>Racing frames behind the frame figures (not part of the report).</summary>
    public int racingFrames;
    /// <summary>Errors the engine logged during the run (not part of the report).</summary>
    public List<string> errors = new();

    /// <summary>One JSON object without white space, numbers in the invariant culture.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("version", version);
            w.WriteString("scene", scene);
            w.WriteNumber("mode", mode);
            w.WriteNumber("car", car);
            w.WriteNumber("seed", seed);
            w.WriteNumber("simulated_seconds", Math.Round(simulated_seconds, 3));
            w.WriteNumber("racing_seconds", Math.Round(racing_seconds, 3));
            w.WriteNumber("wall_seconds", Math.Round(wall_seconds, 3));
            w.WriteNumber("frames", frames);
            w.WriteString("ended_by", ended_by);
            w.WriteNumber("score", Math.Round(score, 2));
            w.WriteNumber("distance_km", Math.Round(distance_km, 4));
            w.WriteNumber("near_misses", near_misses);
            w.WriteNumber("max_combo", max_combo);
            w.WriteNumber("high_speed_seconds", Math.Round(high_speed_seconds, 3));
            w.WriteNumber("oncoming_seconds", Math.Round(oncoming_seconds, 3));
            w.WriteStartArray("coins");
            foreach (var c in coins) w.WriteNumberValue(c);
            w.WriteEndArray();
            w.WriteNumber("coins_total", coins_total);
            w.WriteNumber("wallet_before", wallet_before);
            w.WriteNumber("wallet_after", wallet_after);
            w.WriteNumber("traffic_pool", traffic_pool);
            w.WriteNumber("traffic_placements", traffic_placements);
            w.WriteNumber("traffic_active", Math.Round(traffic_active, 1));
            w.WriteNumber("boosters_dropped", boosters_dropped);
            w.WriteNumber("boosters_collected", boosters_collected);
            w.WriteNumber("frame_ms_mean", Math.Round(frame_ms_mean, 4));
            w.WriteNumber("frame_ms_p99", Math.Round(frame_ms_p99, 4));
            w.WriteNumber("alloc_bytes_per_frame", Math.Round(alloc_bytes_per_frame, 1));
            w.WriteNumber("gc_collections", gc_collections);
            if (store_fault != null) w.WriteString("store_fault", store_fault);
            else w.WriteNull("store_fault");
            if (ghost != null)
            {
                w.WriteStartObject("ghost");
                w.WriteNumber("distance_km", Math.Round(ghost.distance_km, 4));
                w.WriteNumber("score", Math.Round(ghost.score, 2));
                w.WriteString("ended_by", ghost.ended_by);
                w.WriteNumber("gap_m", Math.Round(ghost.gap_m, 2));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>The ghost of a ghost race in the report: how its run ended, and the gap to it as the player's ended.</summary>
internal sealed class GhostReport
{
    public double distance_km;
    public double score;
    public string ended_by = "";
    /// <summary>Metres the player's run was ahead of the ghost's as it ended (behind when below 0).</summary>
    public double gap_m;
}

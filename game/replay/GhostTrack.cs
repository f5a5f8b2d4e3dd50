using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>Where a recorded run's car stood at one moment, with its distance and score so far.</summary>
public readonly record struct GhostPose(Vector3 Position, Quaternion Rotation, float DistanceKm, float Score);

/// <summary>
/// A recorded run's car, moment by moment: its pose after every recorded frame, keyed by the time since the race
/// scene went live, with the distance and score it had. Positions are kept along the whole road: the floating
/// origin's steps back are added up, so a pose can be placed in any other race's world by that race's own steps.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>The step the floating origin takes back (its z limit), and the jump taken for one.</summary>
    public const float OriginStep = 1000f;
    private const float ShiftJump = OriginStep / 2f;

    public RecordingHeader Header { get; }
    private readonly List<double> times = new();
    private readonly List<GhostPose> poses = new();
    private int shifts;
    private float lastZ = float.NaN;

    public GhostTrack(RecordingHeader header) { Header = header; }

    public int Count => poses.Count;
    /// <summary>The run's car has crashed or its run has run out: the last pose is where the run ended.</summary>
    public bool Complete { get; private set; }
    public double EndTime => times.Count > 0 ? times[^1] : 0;
    public GhostPose End => poses.Count > 0 ? poses[^1] : default;
    /// <summary>How the run ended, as recorded ("crash", "time", "bomb" or "limit").</summary>
    public string EndedBy => Header.endedBy;

    public double TimeAt(int i) => times[i];
    public GhostPose PoseAt(int i) => poses[i];

    /// <summary>Notes the car where it stands now (after a frame); the run's end closes the track.</summary>
    public void Sample(Orvo_PlayerHandler player)
    {
        if (Complete) return;
        var t = player.Transform;
        var p = t.Position;
        if (!float.IsNaN(lastZ) && p.Z < lastZ - ShiftJump) shifts++;
        lastZ = p.Z;
        double now = Time.TimeSinceLevelLoad;
        var pose = new GhostPose(p + new Vector3(0, 0, shifts * OriginStep), t.Rotation, player.distance, player.score);
        if (times.Count > 0 && now <= times[^1]) { poses[^1] = pose; }
        else { times.Add(now); poses.Add(pose); }
        if (player.crashed) Complete = true;
    }

    /// <summary>The recording ran out before the car's run ended (a run ended by its time limit).</summary>
    public void Close() => Complete = true;

    /// <summary>
    /// The pose at <paramref name="time"/> since the scene went live: the sample of that moment, between two samples
    /// the straight way from one to the next, past the end the end.
    /// </summary>
    public GhostPose At(double time)
    {
        if (poses.Count == 0) return default;
        int hi = times.BinarySearch(time);
        if (hi >= 0) return poses[hi];
        hi = ~hi;
        if (hi == 0) return poses[0];
        if (hi >= poses.Count) return poses[^1];
        var a = poses[hi - 1]; var b = poses[hi];
        float k = (float)((time - times[hi - 1]) / (times[hi] - times[hi - 1]));
        return new GhostPose(Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k),
            a.DistanceKm + (b.DistanceKm - a.DistanceKm) * k, a.Score + (b.Score - a.Score) * k);
    }

    /// <summary>Whether <paramref name="time"/> is past the ghost's run.</summary>
    public bool EndedBefore(double time) => Complete && time >= EndTime;
}

using System.Globalization;
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Replay;

/// <summary>
/// The recorded car of a ghost race, drawn see-through where it was at this moment of its run. It is drawn and
/// nothing else: no body, no collider, no part in the traffic's or the scoring's view of the road, and it reads
/// nothing of the race but the clock and the player car's place. It also keeps the gap to the player car.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>How see-through the ghost is drawn.</summary>
    public float alpha = 0.38f;
    public Color tint = new(0.55f, 0.8f, 1f, 1f);

    private GhostRace? race;
    private Orvo_PlayerHandler? player;
    private SceneObject? body;
    private int shifts;
    private float lastZ = float.NaN;

    /// <summary>The ghost's pose now, in this race's world.</summary>
    public GhostPose Pose { get; private set; }
    /// <summary>Metres the player car is ahead of the ghost (behind when below 0), by the distance each has driven.</summary>
    public float GapMetres { get; private set; }
    /// <summary>Score the player is ahead of the ghost (behind when below 0).</summary>
    public float GapScore { get; private set; }
    /// <summary>The ghost's run is over at this moment of the race.</summary>
    public bool GhostEnded { get; private set; }
    /// <summary>The ghost car as drawn (null before the player car spawns).</summary>
    public SceneObject? Body => body;

    public static GhostCar? Current { get; private set; }

    protected override void Awake()
    {
        race = GhostRace.Current ?? GhostRace.Pending;
        Current = this;
        Orvo_GamePlayHandler.OnPlayerSpawned += OnSpawned;
    }

    protected override void OnDestroy()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnSpawned;
        if (ReferenceEquals(Current, this)) Current = null;
    }

    private void OnSpawned(Orvo_PlayerHandler p)
    {
        player = p;
        if (body == null) body = BuildBody(p.SceneObject);
        Place();
    }

    /// <summary>A see-through copy of what the car shows: its meshes only, placed as on the car.</summary>
    private SceneObject BuildBody(SceneObject car)
    {
        var root = new SceneObject("Ghost Car");
        var rootInverse = Matrix4x4.Invert(car.Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var materials = new Dictionary<Material, Material>();
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null || !r.Enabled) continue;
            var part = new SceneObject("Ghost Part");
            part.Transform.SetParent(root.Transform, false);
            if (Matrix4x4.Decompose(r.Transform.WorldMatrix * rootInverse, out var scale, out var rotation, out var position))
            {
                part.Transform.LocalPosition = position;
                part.Transform.LocalRotation = rotation;
                part.Transform.LocalScale = scale;
            }
            var ghost = part.AddComponent<MeshRenderer>();
            ghost.Mesh = r.Mesh;
            ghost.CastShadows = false;
            var shared = r.SharedMaterials;
            var own = new Material?[shared.Length];
            for (int i = 0; i < shared.Length; i++)
            {
                var m = shared[i];
                if (m == null || m.Invisible) continue;
                if (!materials.TryGetValue(m, out var see))
                {
                    var c = m.Color;
                    see = new Material(m)
                    {
                        Name = "Ghost " + m.Name,
                        Color = new Color(c.R * 0.35f + tint.R * 0.65f, c.G * 0.35f + tint.G * 0.65f, c.B * 0.35f + tint.B * 0.65f, alpha),
                        Transparent = true,
                    };
                    see.DisableEmission();
                    materials[m] = see;
                }
                own[i] = see;
            }
            ghost.SharedMaterials = own;
        }
        return root;
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (race == null || player == null) return;
        // This race's floating origin steps back as the player car drives on: the ghost's place follows it.
        float z = player.Transform.Position.Z;
        if (!float.IsNaN(lastZ) && z < lastZ - GhostTrack.OriginStep / 2f) shifts++;
        lastZ = z;
        Pose = race.PoseNow(shifts);
        body?.Transform.SetPositionAndRotation(Pose.Position, Pose.Rotation);
        GhostEnded = race.Track.EndedBefore(Time.TimeSinceLevelLoad);
        GapMetres = (player.distance - Pose.DistanceKm) * 1000f;
        GapScore = player.score - Pose.Score;
    }

    /// <summary>The display's line: the gap now, and where the ghost's run ended once it has.</summary>
    public string Describe()
    {
        var ci = CultureInfo.InvariantCulture;
        string metres = string.Format(ci, "{0:0} M {1}", MathF.Abs(GapMetres), GapMetres >= 0 ? "AHEAD" : "BEHIND");
        string score = string.Format(ci, "{0}{1:N0}", GapScore >= 0 ? "+" : "-", MathF.Abs(GapScore));
        string line = $"GHOST  {metres}  ·  SCORE {score}";
        if (race == null) return line;
        var end = race.Track.End;
        if (GhostEnded)
            line += string.Format(ci, "  ·  GHOST ENDED ({0}) AT {1:0.00} KM, {2:N0}", race.Track.EndedBy.ToUpperInvariant(), end.DistanceKm, end.Score);
        return line;
    }
}

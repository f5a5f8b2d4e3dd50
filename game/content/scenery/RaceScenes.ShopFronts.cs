using System.Numerics;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    private static readonly Color[] Awnings = { Color.Hex("#B8342C"), Color.Hex("#2C6FB8"), Color.Hex("#2F8A4C"), Color.Hex("#D9A521"), Color.Hex("#7A3F9E") };
    private static readonly Color ShopWindow = Color.Hex("#F2D9A0"), ShopFrame = Color.Hex("#2B2E33");
    private static readonly Color Bench = Color.Hex("#6E4B32"), Planter = Color.Hex("#8B8880");

    /// <summary>
    /// A shop on the ground floor of a building of the first street row, on its side that faces the road: a window
    /// band (lit at night, in <paramref name="glow"/>), a door and a striped awning over the pavement. The
    /// building's box is <paramref name="min"/>..<paramref name="max"/> in race coordinates.
    /// </summary>
    private static void ShopFront(MeshBuilder body, MeshBuilder glow, Vector3 min, Vector3 max)
    {
        float s = min.X + max.X < 0f ? -1f : 1f;
        float face = s < 0f ? max.X : min.X;
        float length = max.Z - min.Z;
        if (length < 3f || max.Y < 3.5f) return;
        float mid = (min.Z + max.Z) * 0.5f, width = length - 1.2f;
        // The colour follows the place, so one seed's street always looks the same.
        var awning = Awnings[(int)MathF.Abs(MathF.Floor(mid / 7f)) % Awnings.Length];
        glow.Box(new Vector3(face - s * 0.05f, 1.55f, mid), new Vector3(0.06f, 1.9f, width), ShopWindow);
        body.Box(new Vector3(face - s * 0.02f, 1.55f, mid), new Vector3(0.06f, 2.1f, width + 0.2f), ShopFrame);
        body.Box(new Vector3(face - s * 0.07f, 1.2f, mid + width * 0.5f - 0.7f), new Vector3(0.06f, 2.2f, 0.9f), ShopFrame);
        body.Box(new Vector3(face - s * 0.65f, 2.95f, mid), new Vector3(1.3f, 0.12f, width + 0.3f), awning,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.22f));
    }

    /// <summary>
    /// Furniture along the pavement between the guard rail and the first street row on side <paramref name="s"/>
    /// of the segment centred at <paramref name="z"/>: benches, planters with a shrub, and bollards at the kerb.
    /// </summary>
    private static void StreetFurniture(MeshBuilder body, float s, float z)
    {
        float kerb = Road.BarrierX + 0.9f, back = StreetX - CityTiles.RaceCell * 0.5f - 0.9f;
        for (float dz = -Road.SegmentLength * 0.5f + 6f; dz < Road.SegmentLength * 0.5f; dz += 12f)
        {
            float at = z + dz;
            body.Box(new Vector3(s * kerb, 0.45f, at), new Vector3(0.18f, 0.9f, 0.18f), ScenePalette.Metal);
            if (((int)MathF.Floor(at / 12f) & 1) == 0)
            {
                // A bench facing the road: seat, back and two legs.
                body.Box(new Vector3(s * back, 0.45f, at + 6f), new Vector3(0.5f, 0.08f, 1.8f), Bench);
                body.Box(new Vector3(s * (back + 0.25f), 0.75f, at + 6f), new Vector3(0.08f, 0.5f, 1.8f), Bench);
                body.Box(new Vector3(s * back, 0.2f, at + 5.3f), new Vector3(0.45f, 0.4f, 0.08f), ScenePalette.Metal);
                body.Box(new Vector3(s * back, 0.2f, at + 6.7f), new Vector3(0.45f, 0.4f, 0.08f), ScenePalette.Metal);
            }
            else
            {
                body.Box(new Vector3(s * back, 0.35f, at + 6f), new Vector3(1.1f, 0.7f, 1.1f), Planter);
                body.BeveledBox(new Vector3(s * back, 1.05f, at + 6f), new Vector3(1.0f, 0.8f, 1.0f), 0.2f, ScenePalette.TownLeaves[1]);
            }
        }
    }
}

namespace NearMiss.Game.Content;

/// <summary>
/// The colours of the race's scenery, for the highway and the town alike. The two roads are paved and planted in
/// slightly different shades on purpose: the town's streets read a touch lighter than the highway.
/// </summary>
public static class ScenePalette
{
    public static readonly Color HighwayAsphalt = Color.Hex("#3A3D42");
    public static readonly Color TownAsphalt = Color.Hex("#44474C");
    public static readonly Color HighwayGrass = Color.Hex("#5E8C3A");
    public static readonly Color TownGrass = Color.Hex("#5F8F3C");
    /// <summary>Lane lines, lamp heads and lit windows.</summary>
    public static readonly Color White = Color.Hex("#EDEDED");
    /// <summary>Lamp posts and street furniture.</summary>
    public static readonly Color Metal = Color.Hex("#6B7076");
    public static readonly Color Trunk = Color.Hex("#5A3E2B");
    /// <summary>The roadside trees' leaves; the town's parks add a yellower one.</summary>
    public static readonly Color[] Leaves = { Color.Hex("#2F6B2F"), Color.Hex("#3C7D34"), Color.Hex("#4E8A3A") };
    public static readonly Color[] TownLeaves = [.. Leaves, Color.Hex("#6B8F2F")];
}

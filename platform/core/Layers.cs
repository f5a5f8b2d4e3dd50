namespace NearMiss.Platform.Core;

/// <summary>The table of layer names (0 to 31) and masks built from them.</summary>
public static class Layers
{
    private static readonly string[] names = new string[32];

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    static Layers()
    {
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
    }

    /// <summary>Names a layer; content code defines the game's layers at start-up.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer} must lie in 0..31");
        names[layer] = name;
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public const int Everything = ~0;
}

/// <summary>A layer mask value, as designers set it.</summary>
public struct LayerMask
{
    public int Value;
    public LayerMask(int value) { Value = value; }
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public readonly bool Contains(int layer) => (Value & (1 << layer)) != 0;
}

namespace NearMiss.Game.Garage;

/// <summary>The shared wheel catalogue: every wheel design any car can fit, with its price.</summary>
public sealed class Orvo_Wheels
{
    public const string ResourceName = "Orvo_Wheels";

    private static Orvo_Wheels? _instance;

    /// <summary>The catalogue asset; an empty one when none is registered.</summary>
    public static Orvo_Wheels Instance => _instance ??= Resources.Load<Orvo_Wheels>(ResourceName) ?? new Orvo_Wheels();

    [Record]
    public sealed class Wheel
    {
        /// <summary>The wheel's object template (one wheel, its outer face toward +x).</summary>
        public SceneObject? wheel;
        public bool unlocked;
        public int price;
    }

    public List<Wheel> wheels = new();

    /// <summary>The entry at <paramref name="i"/>, or null outside the catalogue.</summary>
    public Wheel? At(int i) => i >= 0 && i < wheels.Count ? wheels[i] : null;

    internal static void ResetStatics() => _instance = null;
}

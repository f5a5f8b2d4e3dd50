/*
 * Supplies the coin that the traffic pool uses as its booster prefab. CoinTemplate builds the
 * template on first use and returns the same one until the engine's reset hook clears it, after
 * which the next call builds another.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The pickups the traffic pool drops on the lanes.</summary>
public static class Pickups
{
    private static SceneObject? coin;
    /// <summary>
    /// Outlives the reset, unlike the template, so a rebuilt coin reuses the geometry.
    /// </summary>
    private static Mesh? coinMesh;
    private static bool hookRegistered;

    /// <summary>The coin template of this launch.</summary>
    public static SceneObject CoinTemplate()
    {
        if (!hookRegistered)
        {
            // Set once and not cleared on reset, so the hook is registered a single time.
            hookRegistered = true;
            Engine.RegisterResetHook(() => coin = null);
        }
        if (coin.Exists()) return coin!;

        coinMesh ??= new MeshBuilder()
            .Cylinder(Vector3.Zero, 0.55f, 0.12f, 20, Vector3.UnitZ, Color.Hex("#F7C843"), Color.Hex("#FFD95A"))
            .Cylinder(Vector3.Zero, 0.36f, 0.16f, 20, Vector3.UnitZ, Color.Hex("#E0A526"), Color.Hex("#F2B83A"))
            .ToMesh("Coin");

        coin = SceneObject.CreateTemplate("Coin");
        coin.Layer = GameContent.LayerPickup;
        var r = coin.AddComponent<MeshRenderer>();
        r.Mesh = coinMesh;
        var gold = new Material("Gold") { Metallic = 0.8f, Smoothness = 0.8f };
        gold.EnableEmission(new Color(0.35f, 0.25f, 0.02f));
        r.SharedMaterial = gold;
        var trigger = coin.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Wider than the coin, which measures 1.1 across, so a near miss still collects it.
        trigger.Size = new Vector3(1.6f, 1.6f, 1.6f);
        coin.AddComponent<Coin>().collectSound = Sounds.CoinPickup;
        return coin;
    }
}

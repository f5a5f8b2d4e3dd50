/*
 * Builds the player car catalogue and the explosion template in code. BuildCatalogue, registered
 * as the factory of the catalogue resource, has BuildCar assemble a template and Entry wrap it
 * with its name and price. BuildExplosionEffect stands apart from that path: the settings builder
 * calls it to fill explosionEffect.
 */
using System.Numerics;
using NearMiss.Platform;

namespace NearMiss.Game.Content;

/// <summary>The player car catalogue: templates, tuning, ceilings and prices.</summary>
public static class Cars
{
    public static Orvo_PlayerCars BuildCatalogue()
    {
        var catalogue = new Orvo_PlayerCars();
        catalogue.cars = new[]
        {
            Entry("Hatchback", BuildCar("Hatchback"), 0),
        };
        return catalogue;
    }

    /// <summary>
    /// A price of 0 also sets unlocked, as for the Hatchback; any other price leaves the entry
    /// locked.
    /// </summary>
    private static Orvo_PlayerCars.Cars Entry(string name, SceneObject template, int price) => new()
    {
        vehicleName = name, playerCar = template, price = price, unlocked = price == 0,
    };

    private static SceneObject BuildCar(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Tag = "Player";
        root.Layer = GameContent.LayerKinet;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1200f;
        var car = root.AddComponent<CarController>();
        var com = SceneObject.CreateChild("COM", root.Transform);
        // The controller takes its centre of mass as a transform, so a child 0.45 above the root's
        // origin marks the point.
        com.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        car.CenterOfMass = com.Transform;
        root.AddComponent<Orvo_PlayerHandler>();
        return root;
    }

    /// <summary>The burst left behind when the bomb goes off.</summary>
    public static SceneObject BuildExplosionEffect()
    {
        var fx = SceneObject.CreateTemplate("Explosion");
        var light = fx.AddComponent<Light>();
        light.Color = new Color(1f, 0.55f, 0.15f, 1f);
        light.Intensity = 4f;
        light.Range = 25f;
        return fx;
    }
}

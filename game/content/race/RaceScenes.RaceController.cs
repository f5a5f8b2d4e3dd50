/*
 * Creates the controller object with a spawn point as its child, sets day or night on its handler,
 * and stores both in the context, where BuildMenus later looks up the handler to wire the pause
 * button and results buttons.
 */
using System.Numerics;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The race controller and the spawn point of the player's car.</summary>
public static partial class RaceScenes
{
    static partial void BuildRaceController(RaceSceneContext ctx)
    {
        var controller = new SceneObject("Orvo_GamePlayHandler");
        var spawn = SceneObject.CreateChild("Spawn Point", controller.Transform);
        spawn.Transform.Position = new Vector3(1.9f, 0.6f, 0f);
        var race = controller.AddComponent<Orvo_GamePlayHandler>();
        race.dayOrNight = ctx.Night ? Orvo_GamePlayHandler.DayOrNight.Night : Orvo_GamePlayHandler.DayOrNight.Day;
        race.spawnLocation = spawn.Transform;
        ctx.Controller = controller;
        ctx.SpawnPoint = spawn.Transform;
    }
}

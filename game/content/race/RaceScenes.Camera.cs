/*
 * Creates the race's main camera and shares its object under "MainCamera"; the background colour
 * is read from RenderSettings once, so the sky and horizon colours must be set beforehand.
 */
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

public static partial class RaceScenes
{
    static partial void BuildCamera(RaceSceneContext ctx)
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        cam.BackgroundColor = ctx.Night ? RenderSettings.SkyColor : RenderSettings.HorizonColor;
        obj.AddComponent<Orvo_CarCamera>();
        ctx.Shared["MainCamera"] = obj;
    }
}

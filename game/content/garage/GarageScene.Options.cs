using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>The garage's options screen: the shared options screen, back to the car selection.</summary>
public static partial class GarageScene
{
    // ---- options and credits

    private static SceneObject BuildOptions(Transform c, Orvo_MainMenuHandler handler)
    {
        var root = OptionsScreen.Build(c);
        var back = OptionsScreen.BackButton(root);
        if (back != null)
        {
            back.OnClick.AddPersistentListener(handler, nameof(Orvo_MainMenuHandler.EnableMenu), handler.carSelectionMenu);
            back.SceneObject.AddComponent<Orvo_UIButtonSound>();
            back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        }
        return root;
    }
}

using NearMiss.Game.Garage;

namespace NearMiss.Game.Content;

public static partial class GameContent
{
    static partial void RegisterServicesImpl()
    {
        // The kit asks each car's own applier; this detached one only routes the call.
        VehicleKit.CustomizationLoader = new Orvo_ModApplier();
    }
}

using System.Runtime.CompilerServices;

namespace NearMiss.Platform.Hosting;

/// <summary>
/// Registers the platform's services with the engine when the platform is loaded, before any launch: every host
/// and test gets the same ones, and their hooks run in this order.
/// </summary>
internal static class PlatformServices
{
#pragma warning disable CA2255 // the engine must know its services before any host resets it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Engine.RegisterService(RenderRegistry.Service);
        Engine.RegisterService(VehicleKit.Service);
        Engine.RegisterService(PrefStore.Service);
    }
}

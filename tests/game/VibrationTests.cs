using NearMiss.Game;
using NearMiss.Platform;

namespace NearMiss.Tests.Game;

public class VibrationTests
{
    [Fact]
    public void ExhaustFlamesDoNotVibrateOffAndroid()
    {
        using var host = TestHost.Game("HighwayDay");
        host.Frames(2);
        VibrationManager.Vibrate(0.5f);
        VehicleKit.RaiseExhaustFlame(VehicleKit.PlayerVehicle!);
        Assert.Equal(0, Application.VibrationCount);
    }
}

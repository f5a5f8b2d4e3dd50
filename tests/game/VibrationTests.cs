/*
 * Checks when an exhaust flame, a direct call or the end of a run makes the device vibrate or the
 * gamepad rumble. Phone vibration is read from a counter, and rumble requests are gathered in a
 * list through an event. That list is cleared after pausing, so each later check sees only new
 * requests.
 */
using NearMiss.Game.Racing;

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

    [Fact]
    public void OnTheDesktopTheGamepadRumblesBrieflyByItsSwitchAndNeverWhilePaused()
    {
        using var host = TestHost.Game("HighwayDay");
        var asked = new List<(float strength, float seconds)>();
        Application.RumbleRequested += (s, t) => asked.Add((s, t));
        host.Frames(2);

        VehicleKit.RaiseExhaustFlame(VehicleKit.PlayerVehicle!);
        // Single also fails if one flame asks for more than one rumble.
        Assert.Equal((0.5f, VibrationManager.RumbleSeconds), asked.Single());

        var race = Orvo_GamePlayHandler.Instance!;
        race.Paused();
        Assert.Equal((0f, 0f), asked[^1]); // pausing stops it
        asked.Clear();
        VibrationManager.Vibrate(0.5f);
        Assert.Empty(asked);
        // Paused works as a toggle: this second call resumes the race, so the silence checked next
        // comes from the switch alone.
        race.Paused();

        PrefStore.SetInt(VibrationManager.RumbleKey, 0);
        VibrationManager.Vibrate(0.5f);
        Assert.Empty(asked);
        PrefStore.SetInt(VibrationManager.RumbleKey, 1);

        // The end of the run: one hard, short rumble.
        race.player!.GameOver();
        Assert.Contains(asked, a => a.strength == 1f && a.seconds <= 0.5f);
    }
}

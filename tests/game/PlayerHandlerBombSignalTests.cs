/*
 * Checks the bomb on the player's car: when it is visible, how fast it beeps and when its light
 * glows. Rig() hangs a bomb with a light under the car of a HandlerRig in the chosen mode, and
 * Beeps() counts signals by watching the audio source frame by frame. Tests steer the bomb through
 * the controller's speed, the car's health value and the signal timer.
 */
using NearMiss.Game.Racing;
using Mode = NearMiss.Game.Racing.Orvo_GamePlayHandler.Mode;

namespace NearMiss.Tests.Game;

public class PlayerHandlerBombSignalTests
{
    private static (HandlerRig rig, Orvo_Bomb bomb) Rig(Mode mode)
    {
        var rig = new HandlerRig(mode);
        var bombObject = SceneObject.CreateChild("Bomb", rig.Car.Transform);
        // The light starts at 3 so that the later check for 0 proves the bomb itself turned it
        // off.
        SceneObject.CreateChild("Bomb Light", bombObject.Transform).AddComponent<Light>().Intensity = 3f;
        var bomb = bombObject.AddComponent<Orvo_Bomb>();
        rig.Host.Frame();
        return (rig, bomb);
    }

    /// <summary>How many beeps start while the frames run.</summary>
    private static int Beeps(HandlerRig rig, Orvo_Bomb bomb, float seconds, float? holdHealth = null)
    {
        int beeps = 0;
        // Starting from the current state keeps a beep that is already sounding out of the count.
        // After that, only a change from silent to playing counts.
        bool was = bomb.bombTimerAudioSource!.IsPlaying;
        // Assumes 60 frames a second, so 2 seconds means 120 frames.
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (holdHealth is { } h) rig.Car.bombHealth = h;
            rig.Host.Frame();
            bool now = bomb.bombTimerAudioSource.IsPlaying;
            if (now && !was) beeps++;
            was = now;
        }
        return beeps;
    }

    [Fact]
    public void TheBombIsOnlyShownInBombRuns()
    {
        var (rig, bomb) = Rig(Mode.OneWay);
        using (rig) Assert.False(bomb.SceneObject.ActiveSelf);
        (rig, bomb) = Rig(Mode.Bomb);
        using (rig)
        {
            Assert.True(bomb.SceneObject.ActiveSelf);
            Assert.Same(rig.Car, bomb.handler);
            Assert.Equal(0f, bomb.bombLight!.Intensity);
            Assert.Equal("Bomb Timer AudioSource", bomb.bombTimerAudioSource!.Name);
            Assert.Equal(0.25f, bomb.bombTimerAudioSource.Volume);
            Assert.False(bomb.bombTimerAudioSource.Loop);
        }
    }

    [Fact]
    public void WithoutARaceControllerTheBombHides()
    {
        using var host = TestHost.Game();
        var bomb = new SceneObject("Bomb").AddComponent<Orvo_Bomb>();
        host.Frame();
        Assert.False(bomb.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSignalQuickensFromOnceToFiveTimesASecondAsTheBombEmpties()
    {
        var (rig, bomb) = Rig(Mode.Bomb);
        using (rig)
        {
            rig.Controller.speedKmh = 60f;
            Assert.Equal(0, Beeps(rig, bomb, 2f)); // not armed yet

            rig.Controller.speedKmh = 120f;
            rig.Host.Frame();
            Assert.True(rig.Car.bombTriggered);
            // About one beep a second gives 4 in 4 seconds, or 3 when the window opens partway
            // through a signal.
            Assert.InRange(Beeps(rig, bomb, 4f), 3, 4);

            rig.Car.Enabled = false; // hold the health where the test puts it
            // Near-empty health gives about five a second, so 10 in 2 seconds, with 9 allowed for
            // the same reason.
            Assert.InRange(Beeps(rig, bomb, 2f, holdHealth: 0.01f), 9, 10);
        }
    }

    [Fact]
    public void TheLightShowsDuringTheFirstHalfOfEachSignal()
    {
        var (rig, bomb) = Rig(Mode.Bomb);
        using (rig)
        {
            rig.Controller.speedKmh = 120f;
            rig.Host.Frames(2);
            bomb.signalTimer = 0.1f;
            rig.Host.Frames(2);
            Assert.Equal(0.1f, bomb.bombLight!.Intensity, 3);
            // 0.6 lies in the second half of the signal, where the light must be dark, while 0.1
            // above is still lit.
            bomb.signalTimer = 0.6f;
            rig.Host.Frames(2);
            Assert.Equal(0f, bomb.bombLight.Intensity, 3);
        }
    }
}

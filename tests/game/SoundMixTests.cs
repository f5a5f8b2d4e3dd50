using NearMiss.Game.Autopilot;
using NearMiss.Game.Content;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class SoundMixTests
{
    private static float Rms(AudioClip c)
    {
        double sum = 0;
        foreach (var v in c.Samples) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, c.Samples.Length));
    }

    [Fact]
    public void TheHornAndTheSirenSitInTheMixRatherThanDrowningIt()
    {
        float engine = Rms(Sounds.EngineLoop), whoosh = Rms(Sounds.NearMissWhoosh);
        foreach (var loud in new[] { Sounds.HornClip, Sounds.SirenLoop })
        {
            // The engine plays at about half volume and the whoosh at full: the horn is heard over the one and
            // never louder than the other.
            Assert.InRange(Rms(loud), 0.2f * engine, 0.6f * engine);
            Assert.InRange(Rms(loud), 0.3f * whoosh, 1f * whoosh);
        }
    }

    [Fact]
    public void TheEngineNoteRisesAndFallsWithTheEngineSpeed()
    {
        using var host = TestHost.Game("HighwayDay", before: RaceAutopilot.Engage);
        try
        {
            host.RunSeconds(1f);
            var car = VehicleKit.PlayerVehicle!;
            var sound = car.GetComponent<EngineSound>()!;
            var samples = new List<(float rpm, float pitch)>();
            for (int i = 0; i < 600; i++)
            {
                host.Frame();
                if (i % 10 == 0) samples.Add((car.EngineRpm, sound.Pitch));
            }
            Assert.Contains(samples, s => s.rpm > 3000f);
            // The note follows the engine speed: more rpm, higher pitch, also when a gear change drops the rpm.
            var low = samples.Where(s => s.rpm < 2500f).Select(s => s.pitch).DefaultIfEmpty(sound.idlePitch).Average();
            var high = samples.Where(s => s.rpm > 4000f).Select(s => s.pitch).DefaultIfEmpty(0f).Average();
            Assert.True(high > low + 0.5f, $"pitch {low:0.00} at low rpm, {high:0.00} at high rpm");
            var source = car.Transform.Find("All Audio Sources/Engine")!.SceneObject.GetComponent<AudioSource>()!;
            Assert.True(source.IsPlaying && source.Loop);

            car.KillEngine();
            host.Frame();
            Assert.False(source.IsPlaying);
        }
        finally { RaceAutopilot.Disengage(); }
    }
}

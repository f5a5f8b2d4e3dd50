/*
 * Checks the sound code without a sound device. The early tests call RaylibAudio.Attenuation and
 * RaylibAudio.Mix directly: Mix takes a source, its position and velocity, the listener's position
 * and velocity and an optional ear transform, and gives gain, pan and pitch. A later test steps a
 * headless engine to follow playback time through a pause, and the last walks the clips of the
 * sound bank. Tests that create sources open a bare host first and hold it until they end.
 */
using System.Numerics;
using NearMiss.Desktop.Audio;
using NearMiss.Game.Content;

namespace NearMiss.Tests.Desktop;

public class AudioTests
{
    /// <summary>
    /// The distances 5 and 100 are the ones the attenuation tests use, so a fully positional source
    /// 10 away should come out at 5 / 10 = 0.5.
    /// </summary>
    private static AudioSource Source(HeadlessHost host, float blend = 1f, float doppler = 1f)
    {
        var o = new SceneObject("emitter");
        var s = o.AddComponent<AudioSource>();
        s.SpatialBlend = blend; s.MinDistance = 5f; s.MaxDistance = 100f; s.DopplerLevel = doppler;
        return s;
    }

    /// <summary>
    /// A NaN distance has to give silence, so that a broken position cannot pass NaN on as a gain.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]      // inside the minimum distance: full
    [InlineData(10f, 0.5f)]   // min / distance
    [InlineData(100f, 0f)]    // at the maximum: silent
    [InlineData(float.NaN, 0f)]
    public void AttenuationFollowsMinimumAndMaximumDistance(float dist, float expected)
        => Assert.Equal(expected, RaylibAudio.Attenuation(dist, 5f, 100f), 3);

    /// <summary>
    /// The law 5 / d is steepest at the start: from 5 to 5.05 it loses about 0.01, inside the 0.02
    /// allowed. Near 100 it would still be at 0.05, so cutting from there straight to zero would
    /// break the limit; the curve has to ease down to silence earlier.
    /// </summary>
    [Fact]
    public void AttenuationFadesBeforeTheMaximumWithoutJumps()
    {
        float prev = 1f;
        for (float d = 5f; d <= 100f; d += 0.05f)
        {
            float a = RaylibAudio.Attenuation(d, 5f, 100f);
            Assert.True(a <= prev + 1e-6f && prev - a < 0.02f, $"jump at {d}");
            prev = a;
        }
    }

    [Fact]
    public void PanFollowsTheEarsRightAndBlendFlattensIt()
    {
        using var host = TestHost.Bare();
        var ear = new SceneObject("ear").Transform;
        var s = Source(host);
        var right = RaylibAudio.Mix(s, new Vector3(10, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero, ear);
        var left = RaylibAudio.Mix(s, new Vector3(-10, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero, ear);
        Assert.True(right.Pan > 0.9f && left.Pan < -0.9f);
        // Distance 10 with a minimum of 5 gives half gain; panning hard to one side must not
        // change it.
        Assert.Equal(0.5f, right.Gain, 3);
        // Turned round, the same source is on the left.
        ear.Rotation = Quat.Euler(0, 180, 0);
        Assert.True(RaylibAudio.Mix(s, new Vector3(10, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero, ear).Pan < -0.9f);
        // Not positional: full volume, centred, whatever the distance.
        s.SpatialBlend = 0f;
        // 1000 is ten times the maximum distance, so any attenuation still applied would show up
        // as silence.
        var flat = RaylibAudio.Mix(s, new Vector3(1000, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero, ear);
        Assert.Equal((1f, 0f, 1f), (flat.Gain, flat.Pan, flat.Pitch));
    }

    [Fact]
    public void DopplerRaisesPitchApproachingAndLowersItLeaving()
    {
        using var host = TestHost.Bare();
        var s = Source(host);
        var pos = new Vector3(0, 0, 50);
        // The source stands 50 ahead on z, so a velocity of -30 brings it towards the listener at
        // the origin. A null ear is accepted here, as pitch needs only positions and velocities.
        float closing = RaylibAudio.Mix(s, pos, new Vector3(0, 0, -30), Vector3.Zero, Vector3.Zero, null).Pitch;
        float leaving = RaylibAudio.Mix(s, pos, new Vector3(0, 0, 30), Vector3.Zero, Vector3.Zero, null).Pitch;
        // Now the source is still and the listener moves towards it at 30, which must raise the
        // pitch too: (343 + 30) / 343 is about 1.09.
        float listenerChasing = RaylibAudio.Mix(s, pos, Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 30), null).Pitch;
        Assert.InRange(closing, 1.09f, 1.11f);        // 343 / (343 - 30)
        Assert.InRange(leaving, 0.91f, 0.93f);
        Assert.True(listenerChasing > 1.05f);
        s.DopplerLevel = 0f;
        // The source is still closing at 30, yet a Doppler level of zero must give exactly 1,
        // hence no tolerance.
        Assert.Equal(1f, RaylibAudio.Mix(s, pos, new Vector3(0, 0, -30), Vector3.Zero, Vector3.Zero, null).Pitch);
    }

    [Fact]
    public void ListenerVolumeAppliesUnlessIgnored()
    {
        using var host = TestHost.Bare();
        var s = Source(host, blend: 0f);
        s.Volume = 0.8f;
        AudioListener.Volume = 0.5f;
        // Blend is zero, so distance plays no part and the gain is the product of the two volumes:
        // 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, RaylibAudio.Mix(s, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, null).Gain, 4);
        s.IgnoreListenerVolume = true;
        Assert.Equal(0.8f, RaylibAudio.Mix(s, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, null).Gain, 4);
        // Mute must win although the source still has volume 0.8 and ignores the listener's
        // volume.
        s.Mute = true;
        Assert.Equal(0f, RaylibAudio.Mix(s, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, null).Gain);
    }

    [Fact]
    public void WithoutASoundDeviceSourcesKeepTimeAndHonourTheListenersPause()
    {
        using var host = TestHost.Bare();
        // With no backend there is no device to report progress, so the engine's own steps must
        // move each source's time along.
        Assert.Null(AudioListener.Backend);
        var clip = new AudioClip("beep", new float[44100], 44100); // one second
        AudioSource Make(bool loop = false, bool ignorePause = false)
        {
            var s = new SceneObject("src").AddComponent<AudioSource>();
            s.Clip = clip; s.Loop = loop; s.IgnoreListenerPause = ignorePause;
            s.Play();
            return s;
        }
        // One source for each rule: plain, looping and deaf to the pause. They share the
        // one-second clip and start together, so their times can be compared.
        var once = Make(); var looping = Make(loop: true); var menu = Make(ignorePause: true);
        var shots = new SceneObject("shots").AddComponent<AudioSource>();
        shots.PlayOneShot(clip, 0.5f);

        host.RunSeconds(0.5f);
        Assert.True(once.IsPlaying && looping.IsPlaying && menu.IsPlaying);
        Assert.Equal(1, shots.OneShotsPlaying);

        AudioListener.Pause = true;
        // Two seconds is longer than the clip, so a source that failed to hold would have finished
        // by now.
        host.RunSeconds(2f);
        Assert.True(once.IsPlaying);             // held where it was
        Assert.InRange(once.PlaybackTime, 0.45f, 0.55f);
        Assert.False(menu.IsPlaying);            // ignores the pause: it ran out
        AudioListener.Pause = false;

        // The held source had about 0.5 s left, so 0.6 s more carries it past its end; the looping
        // one starts over instead.
        host.RunSeconds(0.6f);
        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0, shots.OneShotsPlaying);
    }

    [Fact]
    public void EveryClipOfTheBankIsSoundAndLoopsAreLong()
    {
        foreach (var name in Sounds.Names)
        {
            var c = Sounds.Get(name);
            Assert.Equal(name, c.Name);
            Assert.True(c.Length > 0.03f, name);
            // Samples must stay within -1 to 1, the full range of a float sample; the peak check
            // below catches the opposite case, a clip too quiet to hear.
            Assert.All(c.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, name));
            Assert.True(c.Samples.Max(MathF.Abs) > 0.2f, $"{name} is nearly silent");
        }
        Assert.True(Sounds.MenuMusic.Length >= 8f && Sounds.RaceMusic.Length >= 8f);
        Assert.NotEqual(Sounds.MenuMusic.Samples.Length, Sounds.RaceMusic.Samples.Length);
        Assert.Same(Sounds.Get(Sounds.Horn), Sounds.HornClip);
        // A misspelt name must throw, so that a typing error shows at once and not as a missing
        // sound.
        Assert.Throws<KeyNotFoundException>(() => Sounds.Get("hron"));
    }
}

using NearMiss.Game.Racing;

namespace NearMiss.Game.Content;

/// <summary>
/// The game's sounds, synthesized on first use (the window warms them all at start-up): mono float samples at
/// 22050 Hz. The engine loop is recorded at 1000 rpm-ish and pitched by the car's rpm (<see cref="EngineSound"/>).
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;
    /// <summary>Peaks of the loud tones (the horn's twin squares, the siren's triangle), far below the others'.</summary>
    public const float HornPeak = 0.21f, SirenPeak = 0.21f;

    public const string Engine = "engine", Horn = "horn", Siren = "siren", Whoosh = "whoosh", Click = "click", Coin = "coin",
        Countdown = "countdown", CountdownGo = "countdown_go", BombBeep = "bomb_beep", Explosion = "explosion",
        MusicMenu = "music_menu", MusicRace = "music_race";

    public static readonly string[] Names =
        { Engine, Horn, Siren, Whoosh, Click, Coin, Countdown, CountdownGo, BombBeep, Explosion, MusicMenu, MusicRace };

    // One lazy clip per name: a clip being synthesized holds back only those who want that clip, not the whole bank.
    private static readonly Dictionary<string, Lazy<AudioClip>> clips = new();
    private static readonly object gate = new();

    public static AudioClip EngineLoop => Get(Engine);
    public static AudioClip HornClip => Get(Horn);
    public static AudioClip SirenLoop => Get(Siren);
    public static AudioClip NearMissWhoosh => Get(Whoosh);
    public static AudioClip ButtonClick => Get(Click);
    public static AudioClip CoinPickup => Get(Coin);
    public static AudioClip CountdownBeep => Get(Countdown);
    public static AudioClip CountdownGoBeep => Get(CountdownGo);
    public static AudioClip BombBeepClip => Get(BombBeep);
    public static AudioClip ExplosionClip => Get(Explosion);
    public static AudioClip MenuMusic => Get(MusicMenu);
    public static AudioClip RaceMusic => Get(MusicRace);

    /// <summary>The clip of that name; unknown names throw, so a typo shows at once.</summary>
    public static AudioClip Get(string name)
    {
        Lazy<AudioClip>? clip;
        lock (gate)
        {
            if (!clips.TryGetValue(name, out clip))
            {
                if (!Exists(name)) throw new KeyNotFoundException($"no sound named '{name}'");
                clip = new Lazy<AudioClip>(() => new AudioClip(name, Synthesize(name), Rate), LazyThreadSafetyMode.ExecutionAndPublication);
                clips[name] = clip;
            }
        }
        return clip.Value;
    }

    private static float[] Synthesize(string name) => name switch
    {
        Engine => EngineSamples(),
        Horn => HornSamples(),
        Siren => SirenSamples(),
        Whoosh => WhooshSamples(),
        Click => ClickSamples(),
        Coin => CoinSamples(),
        Countdown => Beep(660f, 0.18f),
        CountdownGo => Beep(1320f, 0.45f),
        BombBeep => Beep(1760f, 0.09f, square: true),
        Explosion => ExplosionSamples(),
        MusicMenu => Music(menu: true),
        MusicRace => Music(menu: false),
        _ => throw new KeyNotFoundException($"no sound named '{name}'"),
    };

    public static bool Exists(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>
    /// Synthesizes every clip now (so the first race does not stall), the clips side by side: the two tunes take
    /// most of the time, so they start first.
    /// </summary>
    public static void Warm() => Parallel.ForEach(WarmOrder, n => Get(n));

    private static readonly string[] WarmOrder =
        { MusicMenu, MusicRace, Engine, Explosion, Siren, Horn, Whoosh, CountdownGo, Coin, Countdown, Click, BombBeep };

    // ---- synthesis ----

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static void Normalize(float[] s, float peak)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m <= 0) return;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A one-second loop of a four-cylinder engine: harmonics of the firing frequency, a little rumble.
    /// Every partial has a whole number of cycles in the loop, so it joins without a click.</summary>
    private static float[] EngineSamples()
    {
        var s = Buffer(1f);
        var rng = new Random(11);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Firing at 33 Hz (1000 rpm, four cylinders), harmonics with falling weight.
            float v = 0;
            for (int h = 1; h <= 8; h++) v += MathF.Sin(MathF.Tau * 33f * h * t + h * 0.7f) / (h * 0.9f);
            // Uneven firing gives the growl.
            v *= 0.75f + 0.25f * MathF.Sin(MathF.Tau * 16.5f * t);
            float noise = (float)rng.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.08f;
            s[i] = v * 0.8f + lp * 0.6f;
        }
        Normalize(s, 0.7f);
        return s;
    }

    private static float[] HornSamples()
    {
        var s = Buffer(0.6f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Two detuned square-ish tones, as a car's twin horn.
            float a = MathF.Tanh(3f * MathF.Sin(MathF.Tau * 415f * t)), b = MathF.Tanh(3f * MathF.Sin(MathF.Tau * 493f * t));
            float env = MathF.Min(1f, t / 0.02f) * MathF.Min(1f, (0.6f - t) / 0.05f);
            s[i] = (a + b) * 0.5f * env;
        }
        // Two near-square tones carry far more energy than a sine at the same peak: kept low, the horn sits in the
        // mix with the engine and the music instead of drowning both.
        Normalize(s, HornPeak);
        return s;
    }

    /// <summary>A two-second wail loop: the pitch sweeps up and back down.</summary>
    private static float[] SirenSamples()
    {
        var s = Buffer(2f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 650f + 450f * (0.5f - 0.5f * MathF.Cos(MathF.Tau * t / 2f));
            phase += f / Rate;
            float x = (float)(phase - Math.Floor(phase));
            s[i] = (MathF.Abs(x * 2 - 1) * 2 - 1) * 0.8f + MathF.Sin((float)(MathF.Tau * phase * 2)) * 0.2f;
        }
        // Smooth the loop's join.
        for (int i = 0; i < 200; i++) { float k = i / 200f; s[i] *= k; s[^(i + 1)] *= k; }
        Normalize(s, SirenPeak);
        return s;
    }

    /// <summary>Filtered noise swelling and falling, with a falling centre: a car rushing past.</summary>
    private static float[] WhooshSamples()
    {
        var s = Buffer(0.7f);
        var rng = new Random(5);
        float lp1 = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / 0.7f / Rate;
            float cut = 0.25f * (1f - t) + 0.03f;
            float n = (float)rng.NextDouble() * 2 - 1;
            lp1 += (n - lp1) * cut; lp2 += (lp1 - lp2) * cut;
            float env = MathF.Sin(MathF.PI * MathF.Pow(t, 0.6f));
            s[i] = (lp1 - lp2 * 0.5f) * env * env;
        }
        Normalize(s, 0.8f);
        return s;
    }

    private static float[] ClickSamples()
    {
        var s = Buffer(0.05f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 120f);
        }
        Normalize(s, 0.5f);
        return s;
    }

    /// <summary>The classic two-note pickup: B5 then E6.</summary>
    private static float[] CoinSamples()
    {
        var s = Buffer(0.35f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.07f ? 987.8f : 1318.5f;
            float x = (f * t) % 1f;
            float sq = x < 0.5f ? 1f : -1f;
            s[i] = sq * MathF.Exp(-MathF.Max(0, t - 0.07f) * 9f) * 0.6f;
        }
        Normalize(s, 0.45f);
        return s;
    }

    private static float[] Beep(float freq, float seconds, bool square = false)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float w = MathF.Sin(MathF.Tau * freq * t);
            if (square) w = MathF.Tanh(w * 4f);
            float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (seconds - t) / 0.03f);
            s[i] = w * env;
        }
        Normalize(s, 0.5f);
        return s;
    }

    private static float[] ExplosionSamples()
    {
        var s = Buffer(2.2f);
        var rng = new Random(3);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = (float)rng.NextDouble() * 2 - 1;
            float cut = 0.02f + 0.5f * MathF.Exp(-t * 6f);
            lp += (n - lp) * cut; lp2 += (lp - lp2) * 0.05f;
            float thump = MathF.Sin(MathF.Tau * (55f - 25f * MathF.Min(1f, t * 3f)) * t) * MathF.Exp(-t * 5f);
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 1.8f);
            s[i] = (lp * 0.7f + lp2 * 1.5f) * env + thump * 0.8f;
        }
        Normalize(s, 0.9f);
        return s;
    }

    /// <summary>An eight-bar loop: bass, chords and a lead on a minor progression. The menu's is slower and softer.</summary>
    private static float[] Music(bool menu)
    {
        float bpm = menu ? 96f : 132f;
        float beat = 60f / bpm;
        int bars = 8;
        float len = bars * 4 * beat;
        var s = Buffer(len);
        // A minor, F, C, G (race); A minor, D minor, F, E (menu), two bars each.
        int[][] chords = menu
            ? new[] { new[] { 57, 60, 64 }, new[] { 62, 65, 69 }, new[] { 53, 57, 60 }, new[] { 52, 56, 59 } }
            : new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int[] lead = menu ? new[] { 76, 74, 72, 71, 72, 74, 76, 79 } : new[] { 81, 79, 76, 79, 81, 84, 83, 79 };
        static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
        // The notes' frequencies, worked out once rather than per sample.
        var chordHz = new float[chords.Length][];
        var bassHz = new float[chords.Length];
        for (int c = 0; c < chords.Length; c++)
        {
            chordHz[c] = new float[chords[c].Length];
            for (int n = 0; n < chords[c].Length; n++) chordHz[c][n] = Hz(chords[c][n]);
            bassHz[c] = Hz(chords[c][0] - 24);
        }
        var leadHz = new float[lead.Length];
        for (int n = 0; n < lead.Length; n++) leadHz[n] = Hz(lead[n] - (menu ? 12 : 0));
        var rng = new Random(menu ? 21 : 42);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float beats = t / beat;
            int bar = (int)(beats / 4) % bars;
            int ci = bar / 2 % chords.Length;
            var chord = chordHz[ci];
            float inBeat = beats - MathF.Floor(beats);
            float eighth = beats * 2 - MathF.Floor(beats * 2);
            // Bass: root an octave down, on eighths for the race, on beats for the menu.
            float bp = menu ? inBeat : eighth;
            float bf = bassHz[ci];
            float bass = (((bf * t) % 1f) * 2 - 1) * MathF.Exp(-bp * (menu ? 3f : 6f));
            // Pad: the chord, soft saw-ish.
            float pad = 0;
            foreach (var f in chord) pad += MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * f * 2 * t);
            pad *= 0.12f;
            // Lead: one note per beat, decaying.
            int li = (int)beats % lead.Length;
            float lf = leadHz[li];
            float leadV = MathF.Sin(MathF.Tau * lf * t + 0.5f * MathF.Sin(MathF.Tau * lf * 2 * t)) * MathF.Exp(-inBeat * 4f) * (menu ? 0.25f : 0.3f);
            // Drums for the race: kick on beats, hat on off-beats.
            float drums = 0;
            if (!menu)
            {
                float kick = MathF.Sin(MathF.Tau * (50f + 90f * MathF.Exp(-inBeat * beat * 30f)) * inBeat * beat) * MathF.Exp(-inBeat * beat * 18f);
                float hatT = eighth * beat * 0.5f;
                float hat = ((float)rng.NextDouble() * 2 - 1) * MathF.Exp(-hatT * 120f) * (eighth > 0 ? 0.25f : 0);
                drums = kick * 0.8f + hat;
            }
            s[i] = bass * 0.35f + pad + leadV + drums;
        }
        for (int i = 0; i < 300; i++) { float k = i / 300f; s[^(i + 1)] *= k; }
        Normalize(s, 0.6f);
        return s;
    }
}

using System.Collections;
using System.Numerics;

namespace NearMiss.Platform.Interface;

/// <summary>What a keyframe track of an interface animation drives.</summary>
public enum AnimatedProperty
{
    /// <summary>The element's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>The local scale (x, y; z stays).</summary>
    Scale,
    /// <summary>The alpha of the canvas group on the element (x); one is added when missing.</summary>
    Alpha,
    /// <summary>The rotation about the screen's axis, degrees counter-clockwise (x).</summary>
    Rotation,
    /// <summary>The colour alpha of the element's graphic (x).</summary>
    GraphicAlpha,
    /// <summary>The element's active flag (on while x is 0.5 or more).</summary>
    Active,
}

public enum Ease { Linear, EaseIn, EaseOut, EaseInOut, BackOut, Step }

/// <summary>One keyframe: the value reached at a time (seconds), with the easing of the way to it.</summary>
public readonly record struct Keyframe(float Time, Vector2 Value, Ease Ease = Ease.EaseOut)
{
    public Keyframe(float time, float value, Ease ease = Ease.EaseOut) : this(time, new Vector2(value, value), ease) { }
}

/// <summary>A keyframe track on an element found by path below the animator's object ("" for the object itself).</summary>
public sealed class AnimationTrack
{
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Keyframe[] Keys { get; }

    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Vector2 Sample(float t)
    {
        if (Keys.Length == 0) return Vector2.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Length; i++)
        {
            var b = Keys[i];
            if (t > b.Time) continue;
            var a = Keys[i - 1];
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1f : (t - a.Time) / span;
            return Vector2.Lerp(a.Value, b.Value, Easing.Apply(b.Ease, u));
        }
        return Keys[^1].Value;
    }
}

public static class Easing
{
    public static float Apply(Ease e, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        switch (e)
        {
            case Ease.Linear: return u;
            case Ease.EaseIn: return u * u * u;
            case Ease.EaseOut: { float v = 1 - u; return 1 - v * v * v; }
            case Ease.EaseInOut: return u < 0.5f ? 4 * u * u * u : 1 - MathF.Pow(-2 * u + 2, 3) / 2;
            case Ease.BackOut: { const float c1 = 1.70158f, c3 = c1 + 1; float v = u - 1; return 1 + c3 * v * v * v + c1 * v * v; }
            case Ease.Step: return u >= 1f ? 1f : 0f;
            default: return u;
        }
    }
}

/// <summary>
/// A small code-defined animation: keyframe tracks, events that call a method by name on the animator's
/// object at a time of the clip (like <see cref="SceneObject.SendMessage"/>), and optionally a routine
/// for anything the tracks cannot express. Clips are shared definitions; they hold no per-object state.
/// </summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public List<AnimationTrack> Tracks { get; } = new();
    /// <summary>Events in time order; add them with <see cref="Event"/>.</summary>
    public List<(float Time, string Method)> Events { get; } = new();
    /// <summary>Extra code run as a timed routine on the animator when the clip starts.</summary>
    public Func<Animator, IEnumerator>? Routine { get; set; }
    public bool Loop { get; set; }

    private float length = -1;
    /// <summary>The end of the last key or event, or the length set.</summary>
    public float Length
    {
        get
        {
            if (length >= 0) return length;
            float l = 0;
            foreach (var t in Tracks) if (t.Keys.Length > 0) l = MathF.Max(l, t.Keys[^1].Time);
            foreach (var e in Events) l = MathF.Max(l, e.Time);
            return l;
        }
        set => length = float.IsFinite(value) ? MathF.Max(0, value) : -1;
    }

    public AnimationClip(string name) { Name = name ?? ""; }

    public AnimationClip Track(string path, AnimatedProperty property, params Keyframe[] keys)
    { Tracks.Add(new AnimationTrack(path, property, keys)); return this; }

    /// <summary>Calls <paramref name="method"/> on the animator's object's behaviours when the clip reaches <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string method)
    {
        int i = Events.Count;
        while (i > 0 && Events[i - 1].Time > time) i--;
        Events.Insert(i, (time, method));
        return this;
    }

    public AnimationClip WithRoutine(Func<Animator, IEnumerator> routine) { Routine = routine; return this; }
}

/// <summary>
/// Trigger names mapped to clips, and the clip that plays when the animator starts. Built once by content
/// code and shared by every animator (and copy) that uses it.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; }
    private readonly Dictionary<string, AnimationClip> triggers = new();
    private readonly Dictionary<string, AnimationClip> states = new();

    /// <summary>Played when the animator is enabled, if set.</summary>
    public AnimationClip? EntryClip { get; set; }

    public AnimatorController(string name = "") { Name = name ?? ""; }

    /// <summary>Makes <paramref name="trigger"/> start <paramref name="clip"/>.</summary>
    public AnimatorController OnTrigger(string trigger, AnimationClip clip)
    {
        triggers[trigger] = clip; states[clip.Name] = clip; return this;
    }

    public AnimatorController Add(AnimationClip clip) { states[clip.Name] = clip; return this; }

    public AnimationClip? ForTrigger(string trigger) => triggers.TryGetValue(trigger, out var c) ? c : null;
    public AnimationClip? ForState(string name) => states.TryGetValue(name, out var c) ? c : null;
    public bool HasTrigger(string trigger) => triggers.ContainsKey(trigger);
}

using System.Numerics;

namespace NearMiss.Platform.Interface;

/// <summary>
/// Plays the clips of an <see cref="AnimatorController"/>: <see cref="SetTrigger"/> starts the clip bound to a
/// trigger, <see cref="Play"/> a clip by name. Tracks are sampled every frame; a clip's events call their
/// method once each time the clip passes them (a method on any behaviour of this object).
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Shared definition of the triggers and clips.</summary>
    public AnimatorController? Controller { get; set; }
    /// <summary>Run on real time, so that the animation moves while the game is frozen.</summary>
    public bool UnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    private AnimationClip? clip;
    private float time;
    private int nextEvent;
    private Coroutine? routine;
    private readonly HashSet<string> pendingTriggers = new();

    /// <summary>The clip playing now, or null.</summary>
    public AnimationClip? CurrentClip => clip;
    public float CurrentTime => time;
    public bool IsPlaying => clip != null;

    /// <summary>Starts the clip bound to <paramref name="trigger"/>; a trigger with no clip is logged and ignored.</summary>
    public void SetTrigger(string trigger)
    {
        var c = Controller?.ForTrigger(trigger);
        if (c == null) { Log.Warning($"Animator on '{Name}' has no trigger {trigger}"); return; }
        if (!IsActiveAndEnabled) { pendingTriggers.Add(trigger); return; }
        Start(c);
    }

    public void ResetTrigger(string trigger) => pendingTriggers.Remove(trigger);

    /// <summary>Starts a clip of the controller by name (from its beginning).</summary>
    public void Play(string clipName)
    {
        var c = Controller?.ForState(clipName);
        if (c == null) { Log.Warning($"Animator on '{Name}' has no clip {clipName}"); return; }
        Start(c);
    }

    /// <summary>Plays a clip that is not part of the controller.</summary>
    public void Play(AnimationClip c) { if (c != null) Start(c); }

    public void StopPlayback()
    {
        if (routine != null) StopCoroutine(routine);
        routine = null; clip = null;
    }

    private void Start(AnimationClip c)
    {
        if (routine != null) StopCoroutine(routine);
        routine = null;
        clip = c; time = 0; nextEvent = 0;
        Apply(0);
        if (c.Routine != null && IsActiveAndEnabled) routine = StartCoroutine(c.Routine(this));
        FireEvents(0);
    }

    protected override void OnEnable()
    {
        if (pendingTriggers.Count > 0)
        {
            foreach (var t in pendingTriggers.ToArray()) { var c = Controller?.ForTrigger(t); if (c != null) { Start(c); } }
            pendingTriggers.Clear();
        }
        else if (clip == null && Controller?.EntryClip != null) Start(Controller.EntryClip);
    }

    /// <summary>Hiding the object ends the clip; showing it again starts from the entry clip (or a trigger set meanwhile).</summary>
    protected override void OnDisable() { routine = null; clip = null; }

    protected override void Update()
    {
        var c = clip;
        if (c == null) return;
        float dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        time += dt;
        float len = c.Length;
        if (c.Loop && len > 0 && time >= len)
        {
            Apply(len); FireEvents(len);
            time %= len; nextEvent = 0;
        }
        Apply(MathF.Min(time, len));
        FireEvents(time);
        if (!c.Loop && time >= len && ReferenceEquals(clip, c) && nextEvent >= c.Events.Count) clip = null;
    }

    private void FireEvents(float upTo)
    {
        var c = clip;
        while (c != null && nextEvent < c.Events.Count)
        {
            var ev = c.Events[nextEvent];
            if (ev.Time > upTo) break;
            nextEvent++;
            SceneObject.SendMessage(ev.Method);
            if (!ReferenceEquals(clip, c)) return; // the event started another clip
        }
    }

    private void Apply(float t)
    {
        var c = clip;
        if (c == null) return;
        foreach (var tr in c.Tracks)
        {
            var target = tr.Path.Length == 0 ? Transform : Transform.Find(tr.Path);
            if (target == null) continue;
            var v = tr.Sample(t);
            switch (tr.Property)
            {
                case AnimatedProperty.AnchoredPosition:
                    if (target is RectTransform rt) rt.AnchoredPosition = v;
                    else target.LocalPosition = new Vector3(v, target.LocalPosition.Z);
                    break;
                case AnimatedProperty.Scale:
                    target.LocalScale = new Vector3(v.X, v.Y, target.LocalScale.Z);
                    break;
                case AnimatedProperty.Alpha:
                {
                    var g = target.SceneObject.GetComponent<CanvasGroup>() ?? target.SceneObject.AddComponent<CanvasGroup>();
                    g.Alpha = v.X;
                    break;
                }
                case AnimatedProperty.Rotation:
                    target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v.X * MathF.PI / 180f);
                    break;
                case AnimatedProperty.GraphicAlpha:
                {
                    var g = target.SceneObject.GetComponent<Graphic>();
                    if (g != null) g.Color = g.Color.WithAlpha(Math.Clamp(v.X, 0f, 1f));
                    break;
                }
                case AnimatedProperty.Active:
                    target.SceneObject.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }
}

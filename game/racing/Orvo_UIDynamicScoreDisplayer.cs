using System.Numerics;
using NearMiss.Game.Common;

namespace NearMiss.Game.Racing;

/// <summary>
/// Near-miss pop-ups: "+points" beside the centre on the side of the miss, with the whoosh. Ten texts are reused
/// in a ring; the latest stays fully visible for <see cref="lifeTime"/> seconds, the others fade out quickly.
/// Texts inside the template (a caption such as "NEAR MISS") fade with their pop-up; a pop-up on one side grows
/// away from the centre, so it reads as the side that was passed.
/// </summary>
public sealed class Orvo_UIDynamicScoreDisplayer : Behaviour
{
    /// <summary>Where a near miss happened.</summary>
    public enum Side { Left = 0, Right = 1, Center = 2 }

    public const int PoolSize = 10;
    public const float SideOffset = 75f;
    public const string SoundName = "Near Miss Sound";

    private static Orvo_UIDynamicScoreDisplayer? _instance;

    static Orvo_UIDynamicScoreDisplayer() => Engine.RegisterResetHook(() => _instance = null);

    public static Orvo_UIDynamicScoreDisplayer? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = FindFirstObjectByType<Orvo_UIDynamicScoreDisplayer>();
            return _instance;
        }
    }

    private Text? scoreText;
    private Text[] scoreTexts = new Text[PoolSize];
    private Text?[] captions = new Text?[PoolSize];
    private int index;
    public float lifeTime = 1f;
    private float timer;
    private Vector3 defPos;
    private AudioSource? nearMissSound;

    /// <summary>The slot of the latest pop-up.</summary>
    public int CurrentIndex => index;
    /// <summary>The pooled pop-up texts, once started.</summary>
    public IReadOnlyList<Text> Texts => scoreTexts;
    /// <summary>The centre the pop-ups are placed around, in this object's canvas units.</summary>
    public Vector3 Centre => defPos;
    /// <summary>The source of the last pop-up's sound.</summary>
    public AudioSource? NearMissSound => nearMissSound;

    protected override void Awake() => _instance = this;

    protected override void OnEnable() => Orvo_PlayerHandler.OnNearMiss += OnNearMiss;

    protected override void OnDisable() => Orvo_PlayerHandler.OnNearMiss -= OnNearMiss;

    protected override void Start()
    {
        scoreText = SceneObject.GetComponentInChildren<Text>(true);
        if (scoreText == null) { Log.Warning("Orvo_UIDynamicScoreDisplayer has no text to copy for its pop-ups."); return; }
        scoreText.SceneObject.SetActive(false);
        for (int i = 0; i < PoolSize; i++)
        {
            var copy = Instantiate(scoreText.SceneObject, Transform);
            var text = copy.GetComponent<Text>()!;
            var c = text.Color;
            text.Color = new Color(c.R, c.G, c.B, 0f);
            copy.SetActive(true);
            text.PrepareForNumbers();
            scoreTexts[i] = text;
            foreach (var inner in copy.GetComponentsInChildren<Text>(true))
                if (!ReferenceEquals(inner, text)) { captions[i] = inner; break; }
            FadeCaption(i, 0f);
        }
        timer = 0f;
        // Kept in the canvas units of this object, so the pop-ups stay put when the window changes size.
        defPos = scoreTexts[0].Transform.LocalPosition;
    }

    private void OnNearMiss(Orvo_PlayerHandler handler, int points, Side side)
    {
        float offset;
        switch (side)
        {
            case Side.Left: offset = -SideOffset; break;
            case Side.Right: offset = SideOffset; break;
            case Side.Center: offset = 0f; break;
            default: return;
        }
        DisplayScore(points, offset);
    }

    /// <summary>How far a pop-up still fading moves up when the next one comes, so the two never cover each other.</summary>
    public const float StackStep = 140f;

    public void DisplayScore(int score, float offset)
    {
        if (scoreTexts[0] == null) return;
        // The one before moves up a row while it fades; one already moved makes way for good.
        for (int i = 0; i < PoolSize; i++)
        {
            var older = scoreTexts[i];
            var oc = older.Color;
            if (oc.A <= 0f) continue;
            var p = older.Transform.LocalPosition;
            if (p.Y > defPos.Y + 1f)
            {
                older.Color = new Color(oc.R, oc.G, oc.B, 0f);
                FadeCaption(i, 0f);
            }
            else older.Transform.LocalPosition = new Vector3(p.X, defPos.Y + StackStep, p.Z);
        }
        index = index >= PoolSize - 1 ? 0 : index + 1;
        var text = scoreTexts[index];
        text.SetNumber(score, 0, "+");
        // The pivot decides which way the text grows from its place: outwards on the side of the miss.
        var rect = text.SceneObject.RectTransform;
        if (rect != null) rect.Pivot = new Vector2(offset < 0f ? 1f : offset > 0f ? 0f : 0.5f, rect.Pivot.Y);
        var align = offset < 0f ? TextAlignment.MiddleRight : offset > 0f ? TextAlignment.MiddleLeft : TextAlignment.MiddleCenter;
        text.Alignment = align;
        var caption = captions[index];
        if (caption != null) caption.Alignment = align;
        text.Transform.LocalPosition = defPos + new Vector3(offset, 0f, 0f);
        timer = lifeTime;

        nearMissSound = IdleSound(Orvo_ProjectSettings.Instance.nearMissAudioClip);
        nearMissSound.Play();
    }

    // The whoosh sources made so far. Near misses come all race long and a whoosh can still be playing when the
    // next one starts, so a finished source is played again and a new one is made only while all of them play.
    private readonly List<AudioSource> nearMissSounds = new();

    private AudioSource IdleSound(AudioClip? clip)
    {
        for (int i = 0; i < nearMissSounds.Count; i++)
        {
            var s = nearMissSounds[i];
            if (!s.Exists()) { nearMissSounds.RemoveAt(i--); continue; }
            if (!s.IsPlaying && s.Clip == clip && s.SceneObject.ActiveInHierarchy) return s;
        }
        var made = Orvo_CreateAudioSource.NewAudioSource(SceneObject, SoundName, 0f, 0f, 1f, clip, false, false, false);
        // Heard in the pause menu too: set before it starts so the paused listener never holds it.
        made.IgnoreListenerPause = true;
        nearMissSounds.Add(made);
        return made;
    }

    protected override void Update()
    {
        if (scoreTexts[0] == null) return;
        timer = Math.Clamp(timer - Time.DeltaTime, 0f, lifeTime);
        float fade = Mathx.Clamp01(Time.DeltaTime * 10f);
        for (int i = 0; i < PoolSize; i++)
        {
            var t = scoreTexts[i];
            var c = t.Color;
            if (c.A <= 0f) continue;
            float a = c.A - c.A * fade;
            // The last few hundredths of a fade are gone for good, so nothing lingers under the next pop-up.
            if (a < FadedOut) a = 0f;
            t.Color = new Color(c.R, c.G, c.B, a);
            FadeCaption(i, a);
        }
        if (timer > 0f)
        {
            var t = scoreTexts[index];
            var c = t.Color;
            t.Color = new Color(c.R, c.G, c.B, 1f);
            FadeCaption(index, 1f);
        }
    }

    /// <summary>Below this alpha a fading pop-up is cleared.</summary>
    public const float FadedOut = 0.02f;

    private void FadeCaption(int i, float alpha)
    {
        var caption = captions[i];
        if (caption == null) return;
        var c = caption.Color;
        if (c.A != alpha) caption.Color = new Color(c.R, c.G, c.B, alpha);
    }
}

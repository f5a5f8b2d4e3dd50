using System.Globalization;
using NearMiss.Game.Common;

namespace NearMiss.Game.UiAnim;

/// <summary>
/// Counts the number in the text on its object up from 0, on real time (it counts while the game is frozen). When
/// it has finished it marks the slide-in it belongs to as ended, so the slides waiting on that one may go.
/// </summary>
public sealed class Orvo_UICountAnimation : Behaviour
{
    /// <summary>Units per second of real time.</summary>
    public const float CountSpeed = 3000f;
    public const float DoneGap = 0.05f;

    private const NumberStyles NumberStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowThousands;

    private Text? text;
    public string originalText = "";
    public float originalValue;
    public float targetValue;
    public bool actNow;
    public bool endedAnimation;
    private AudioSource? countingAudioSource;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text == null) Log.Warning($"Orvo_UICountAnimation on '{SceneObject.Name}' has no text to count in.");
        originalText = text?.Value ?? "";
    }

    /// <summary>Reads the number to count to from the text, which then shows 0.</summary>
    public void GetNumber()
    {
        string shown = text.Exists() ? text!.Value : originalText;
        originalValue = ParseNumber(shown, SceneObject.Name);
        if (text.Exists()) text!.Value = "0";
    }

    /// <summary>
    /// The text as a number (sign, decimal point and thousands separators allowed, written the same on every
    /// machine); 0, with a warning, for a text that is not a finite number.
    /// </summary>
    public static float ParseNumber(string? value, string owner = "")
    {
        if (float.TryParse(value, NumberStyle, CultureInfo.InvariantCulture, out float number) && float.IsFinite(number))
            return number;
        Log.Warning($"Orvo_UICountAnimation on '{owner}': \"{Log.Escape(value)}\" is not a number; counting to 0.");
        return 0f;
    }

    /// <summary>Starts counting.</summary>
    public void Count()
    {
        countingAudioSource = FindSound();
        actNow = true;
    }

    private static AudioSource? FindSound()
        => UiAnimSound.Find(Orvo_ProjectSettings.Instance.countingPointsAudioClip, loop: true, playNow: true, ignoreListenerVolume: true);

    protected override void Update()
    {
        if (!actNow || endedAnimation) return;

        if (countingAudioSource != null)
        {
            // The shared source goes once its clip has played; a counter still running makes another.
            if (!countingAudioSource.Exists()) countingAudioSource = FindSound();
            if (countingAudioSource != null && !countingAudioSource.IsPlaying) countingAudioSource.Play();
        }

        targetValue = Mathx.MoveTowards(targetValue, originalValue, CountSpeed * Time.UnscaledDeltaTime);
        Show(targetValue);
        if (originalValue - targetValue > DoneGap) return;

        UiAnimSound.Stop(countingAudioSource);
        Show(originalValue);
        var slide = GetComponentInParent<Orvo_UIButtonSlideAnimation>();
        if (slide != null) slide.endedAnimation = true;
        endedAnimation = true;
        Enabled = false;
    }

    private void Show(float value)
    {
        // Written into the text's own buffer: a counter that changes every frame makes no garbage.
        if (text.Exists()) text!.SetNumber(value, 0);
    }
}

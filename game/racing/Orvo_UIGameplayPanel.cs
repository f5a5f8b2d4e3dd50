using System.Numerics;

namespace NearMiss.Game.Racing;

/// <summary>
/// The in-race panel: mirrors the player car's handler while a run is on. Badges slide in when their counter means
/// something and out again when it does not; the time-attack clock and the bomb gauge show only in their modes.
/// </summary>
public sealed class Orvo_UIGameplayPanel : Behaviour
{
    /// <summary>How far a hidden badge waits beside its designed place.</summary>
    public const float HiddenOffset = 500f;
    public const float SlideRate = 5f;

    private Orvo_PlayerHandler? player;
    public SceneObject? content;
    public Text? score;
    public Text? timeLeft;
    public Text? combo;
    public Text? speed;
    public Text? distance;
    public Text? highSpeed;
    public Text? oppositeDirection;
    public Slider? bombSlider;
    private Image? comboMImage, highSpeedImage, oppositeDirectionImage;
    private Vector2 comboDefPos, highSpeedDefPos, oppositeDirectionDefPos;
    private Image? timeAttackImage;
    private RectTransform? bombRect;
    private Vector2 bombDefPos;
    private SceneObject? multiplayerPanel = null;

    /// <summary>The car being shown, or null outside a run.</summary>
    public Orvo_PlayerHandler? Player => player;

    protected override void Awake()
    {
        comboMImage = BadgeOf(combo);
        if (comboMImage != null) comboDefPos = comboMImage.SceneObject.RectTransform!.AnchoredPosition;
        highSpeedImage = BadgeOf(highSpeed);
        if (highSpeedImage != null) highSpeedDefPos = highSpeedImage.SceneObject.RectTransform!.AnchoredPosition;
        oppositeDirectionImage = BadgeOf(oppositeDirection);
        if (oppositeDirectionImage != null) oppositeDirectionDefPos = oppositeDirectionImage.SceneObject.RectTransform!.AnchoredPosition;
        timeAttackImage = BadgeOf(timeLeft);
        if (bombSlider != null)
        {
            bombRect = bombSlider.SceneObject.RectTransform;
            if (bombRect != null) bombDefPos = bombRect.AnchoredPosition;
        }
    }

    /// <summary>The nearest image above a text: the badge it sits on.</summary>
    private static Image? BadgeOf(Text? text)
    {
        var parent = text?.SceneObject.Transform.Parent;
        return parent?.SceneObject.GetComponentInParent<Image>(true);
    }

    protected override void OnEnable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned += OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
    }

    protected override void OnDisable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
    }

    protected override void Start()
    {
        if (multiplayerPanel != null) multiplayerPanel.SetActive(false);
    }

    private void OnPlayerSpawned(Orvo_PlayerHandler handler)
    {
        player = handler;
        written = false;
        // Start with every badge where its counter says it belongs, so none slides away during the countdown.
        Slide(comboMImage, comboDefPos, handler.combo >= 2 ? 0f : -HiddenOffset, 1f);
        Slide(highSpeedImage, highSpeedDefPos, handler.highSpeedCurrent > 0.1f ? 0f : HiddenOffset, 1f);
        Slide(oppositeDirectionImage, oppositeDirectionDefPos, handler.opposideDirectionCurrent > 0.1f ? 0f : -HiddenOffset, 1f);
    }

    private void OnPlayerDied(Orvo_PlayerHandler handler, int[] scores)
    {
        player = null;
        if (content != null) content.SetActive(false);
        // Phones buzz once at the crash; the desktop has nothing to buzz.
        if (OperatingSystem.IsAndroid()) Application.Vibrate();
    }

    protected override void Update()
    {
        if (!player.Exists()) return;
        var p = player!;
        float t = Mathx.Clamp01(Time.DeltaTime * SlideRate);

        Slide(comboMImage, comboDefPos, p.combo >= 2 ? 0f : -HiddenOffset, t);
        Slide(highSpeedImage, highSpeedDefPos, p.highSpeedCurrent > 0.1f ? 0f : HiddenOffset, t);
        Slide(oppositeDirectionImage, oppositeDirectionDefPos, p.opposideDirectionCurrent > 0.1f ? 0f : -HiddenOffset, t);

        var mode = Orvo_GamePlayHandler.Instance?.mode ?? Orvo_GamePlayHandler.Mode.OneWay;
        if (timeLeft != null && timeAttackImage != null)
        {
            bool clockShown = timeLeft.SceneObject.ActiveInHierarchy;
            if (mode == Orvo_GamePlayHandler.Mode.TimeAttack) { if (!clockShown) timeAttackImage.SceneObject.SetActive(true); }
            else if (clockShown) timeAttackImage.SceneObject.SetActive(false);
        }
        if (bombSlider != null)
        {
            var gauge = bombSlider.SceneObject;
            if (mode == Orvo_GamePlayHandler.Mode.Bomb) { if (!gauge.ActiveSelf) gauge.SetActive(true); }
            else if (gauge.ActiveSelf) gauge.SetActive(false);
        }
    }

    private static void Slide(Image? badge, Vector2 defPos, float xOffset, float t)
    {
        var rect = badge?.SceneObject.RectTransform;
        if (rect == null) return;
        var target = new Vector2(defPos.X + xOffset, defPos.Y);
        rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, target, t);
    }

    protected override void LateUpdate()
    {
        if (!player.Exists()) return;
        var p = player!;
        Write(score, p.score, 0, ref shownScore);
        Write(speed, p.speed, 0, ref shownSpeed);
        Write(distance, p.distance, 2, ref shownDistance);
        Write(highSpeed, p.highSpeedCurrent, 1, ref shownHighSpeed);
        Write(oppositeDirection, p.opposideDirectionCurrent, 1, ref shownOppositeDirection);
        Write(timeLeft, p.timeLeft, 1, ref shownTimeLeft);
        if (combo != null && (shownCombo != p.combo || !written))
        {
            shownCombo = p.combo;
            combo.SetNumber(p.combo);
        }
        written = true;
        if (bombSlider != null && Orvo_GamePlayHandler.Instance?.mode == Orvo_GamePlayHandler.Mode.Bomb)
            bombSlider.Value = p.bombHealth / 100f;
    }

    // What each text shows, in units of its last digit: a text is only formatted again when that changes.
    private long shownScore, shownSpeed, shownDistance, shownHighSpeed, shownOppositeDirection, shownTimeLeft;
    private int shownCombo;
    private bool written;

    private static readonly double[] Scales = { 1, 10, 100 };

    private void Write(Text? text, float value, int decimals, ref long shown)
    {
        if (text == null) return;
        long key = (long)Math.Round(value * Scales[decimals], MidpointRounding.AwayFromZero);
        if (written && key == shown) return;
        shown = key;
        // Formatted into the text's own buffer: a display that changes every frame makes no strings.
        text.SetNumber(key / Scales[decimals], decimals);
    }
}

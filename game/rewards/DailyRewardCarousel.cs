using System.Collections;
using System.Globalization;
using NearMiss.Game.Advertising;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// The daily reward carousel: once per calendar day the player claims the next day of a designer-made list, plainly
/// (a small fixed coin amount) or in full after a rewarded video. Opens by itself in the garage at most once per run
/// of the app, shows the previous, current and next days, counts down to the next claim and can be skipped after
/// a short delay.
/// </summary>
public sealed class DailyRewardCarousel : Behaviour
{
    public const string LastIndexKey = RewardKeys.CarouselIndex;
    public const string LastTimeKey = RewardKeys.CarouselTime;
    public const string RewardOpenedKey = RewardKeys.RewardOpenedToday;
    public const string NitroChargesKey = RewardKeys.NitroCharges;
    /// <summary>
    /// Paid for a plain claim whatever the day's entry is, even when that entry is a car or nitro.
    /// </summary>
    public const int PlainClaimCoins = 500;

    /// <summary>
    /// The order is the order of the days: index 0 is shown as day 1.
    /// </summary>
    public List<RewardData> rewards = new();

    public Image? centerIcon;
    public Text? centerText;
    public Text? centerRarityText;
    public Image? centerRarityBanner;
    public Image? prevIcon;
    public Text? prevRarityText;
    public Image? prevRarityBanner;
    public Image? nextIcon;
    public Text? nextRarityText;
    public Image? nextRarityBanner;

    public Button? claimButton;
    public Button? claimDoubleButton;
    public SceneObject? rewardUI;
    public SceneObject? rewardDetailsUI;
    public Image? rewardDetailsIcon;
    public Text? rewardDetailsText;
    public Text? rewardDetailsRarityText;
    public Image? rewardDetailsRarityBanner;
    public Button? rewardDetailsContinueButton;
    public RewardRevealAnimator? rewardRevealAnimator;
    public Text? timerText;
    public Text? prevDayText;
    public Text? centerDayText;
    public Text? nextDayText;
    /// <summary>The "CLAIMED" mark on the previous day's card, up when that day was claimed.</summary>
    public SceneObject? prevClaimedMark;
    public AudioSource? claimSound;
    public Button? skipButton;
    public Text? skipText;
    public float skipDelay = 5f;

    /// <summary>
    /// Zero-based place in rewards of the entry to claim next. It is stored as it stands, so
    /// reordering the list changes what a returning player is offered.
    /// </summary>
    private int currentIndex;
    /// <summary>
    /// MinValue stands for never claimed, which makes ClaimOpen true on any real day.
    /// </summary>
    private DateTime lastClaimed = DateTime.MinValue;
    private Coroutine? skipRoutine;
    /// <summary>
    /// Static so that it outlives this component: a carousel created later in the same run finds it
    /// set and hides its panel.
    /// </summary>
    private static bool openedOnceThisSession;
    /// <summary>Whether the buttons last drawn were those of an open claim.</summary>
    private bool drawnOpen;

    static DailyRewardCarousel() => Engine.RegisterResetHook(() => openedOnceThisSession = false);

    public static bool OpenedOnceThisSession => openedOnceThisSession;
    public int CurrentIndex => currentIndex;
    public DateTime LastClaimed => lastClaimed;

    /// <summary>A claim is open: today is later than the day of the last claim.</summary>
    public bool ClaimOpen => Now.Date > lastClaimed.Date;

    /// <summary>
    /// Read for the claim check, the countdown and the stored time alike, so all three agree on
    /// when midnight falls.
    /// </summary>
    private static DateTime Now => LocalClock.Now;

    protected override void Start()
    {
        if (openedOnceThisSession) { SetActive(rewardUI, false); return; }
        if (RewardKeys.OpenedToday && RewardKeys.CarouselClaimText == DateText(Now.Date))
        {
            SetActive(rewardUI, false);
            return;
        }
        openedOnceThisSession = true;
        // The buttons are wired before anything stored is read, so a value that trips the reading still leaves a
        // panel that SKIP (and Escape) close.
        claimButton?.OnClick.AddListener(() => ClaimReward(false));
        rewardDetailsContinueButton?.OnClick.AddListener(() => SetActive(rewardDetailsUI, false));
        skipButton?.OnClick.AddListener(() => SetActive(rewardUI, false));
        claimDoubleButton?.OnClick.AddListener(WatchAdForFullReward);

        LoadProgress();
        if (!ClaimOpen && rewards.Count > 0)
        {
            // Nothing to claim today: a short note of when the next reward opens rather than the whole panel.
            SetActive(rewardUI, false);
            Orvo_UIInfoDisplayer.Instance?.ShowInfo("Daily Reward", ClaimedTodayText(), Orvo_UIInfoDisplayer.InfoType.Info);
            return;
        }
        UpdateUI();

        UpdateTimer();
        InvokeRepeating(nameof(UpdateTimer), 1f, 1f);
        skipRoutine = StartCoroutine(SkipCountdown(ClaimOpen ? skipDelay : 2f));
        FocusFirstButton();
    }

    protected override void Update()
    {
        // Escape or the pad's B skips once skipping is allowed.
        if (rewardUI.Exists() && rewardUI!.ActiveInHierarchy && Input.GetButtonDown("Cancel")
            && skipButton.Exists() && skipButton!.Interactable)
            skipButton.OnClick.Invoke();
    }

    /// <summary>The double-claim button: the full reward after a rewarded video.</summary>
    public void WatchAdForFullReward() => RewardedVideos.Show(RewardType.ClaimDailyReward);

    public void LoadProgress()
    {
        int stored = RewardKeys.CarouselDay;
        currentIndex = stored;
        if (rewards.Count > 0 && (stored < 0 || stored >= rewards.Count))
        {
            currentIndex = Math.Clamp(stored, 0, rewards.Count - 1);
            Log.Warning($"{LastIndexKey} {stored} is outside the {rewards.Count} daily rewards; offering day {currentIndex + 1}");
        }
        lastClaimed = DateTime.MinValue;
        if (!RewardKeys.CarouselClaimed) return;
        string text = RewardKeys.CarouselClaimText;
        if (!TryParseDate(text, out var when)) Log.Warning($"{LastTimeKey} \"{Log.Escape(text)}\" is not a date; treated as never claimed");
        else if (!StoredMoments.Usable(when, Now)) Log.Warning($"{LastTimeKey} \"{Log.Escape(text)}\" is not a date the game can have written; treated as never claimed");
        else lastClaimed = when;
    }

    public void UpdateUI()
    {
        SetActive(rewardUI, true);
        bool open = ClaimOpen;
        drawnOpen = open;
        var today = rewards.Count > 0 ? rewards[Math.Clamp(currentIndex, 0, rewards.Count - 1)] : null;
        if (claimButton.Exists())
        {
            claimButton!.SceneObject.SetActive(open);
            claimButton.Interactable = open;
        }
        if (claimDoubleButton.Exists())
        {
            claimDoubleButton!.SceneObject.SetActive(open && today != null && today.rewardKind is RewardKind.Currency or RewardKind.Car);
            claimDoubleButton.Interactable = open;
        }
        UpdateTimer();

        int n = rewards.Count;
        if (n == 0) return;
        int c = Math.Clamp(currentIndex, 0, n - 1);
        int prev = (c + n - 1) % n, next = (c + 1) % n;
        var centre = rewards[c];
        centre.icon?.ApplyTo(centerIcon);
        Set(centerText, centre.rewardKind switch
        {
            RewardKind.Car => centre.rewardAmount.ToString(CultureInfo.InvariantCulture) + " CAR",
            RewardKind.NitroCharge => centre.rewardAmount.ToString(CultureInfo.InvariantCulture) + "x NITRO",
            RewardKind.XPBoost => "XP BOOST",
            _ => centre.rewardAmount.ToString(CultureInfo.InvariantCulture),
        });
        Rarity(centre, centerRarityText, centerRarityBanner);
        rewards[prev].icon?.ApplyTo(prevIcon);
        Rarity(rewards[prev], prevRarityText, prevRarityBanner);
        rewards[next].icon?.ApplyTo(nextIcon);
        Rarity(rewards[next], nextRarityText, nextRarityBanner);
        Set(centerDayText, string.Format(CultureInfo.InvariantCulture, "{0}", c + 1));
        Set(prevDayText, string.Format(CultureInfo.InvariantCulture, "{0}", prev + 1));
        Set(nextDayText, string.Format(CultureInfo.InvariantCulture, "{0}", next + 1));
        // The day before the one on offer was claimed (the list does not wrap, so at day 1 nothing was).
        SetActive(prevClaimedMark, c > 0 && RewardKeys.CarouselClaimed);
    }

    /// <summary>Said on entering the garage when today's reward is claimed already.</summary>
    public string ClaimedTodayText() => "CLAIMED TODAY. " + NextRewardText();

    /// <summary>"NEXT REWARD IN hh:mm:ss": the time to the first midnight after the last claim.</summary>
    public string NextRewardText()
    {
        var left = lastClaimed.Date.AddDays(1) - Now;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "NEXT REWARD IN {0:D2}:{1:D2}:{2:D2}",
            (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    public void UpdateTimer()
    {
        bool open = ClaimOpen;
        // A claim that opened (midnight) while the panel is up brings its buttons.
        if (open != drawnOpen && rewardUI.Exists() && rewardUI!.ActiveSelf) { UpdateUI(); return; }
        if (!timerText.Exists()) return;
        if (open) { timerText!.Value = "REWARD READY!"; return; }
        timerText!.Value = NextRewardText();
    }

    public void ClaimReward(bool fullReward)
    {
        if (!ClaimOpen || rewards.Count == 0) return;
        int n = rewards.Count;
        currentIndex = Math.Clamp(currentIndex, 0, n - 1);
        var entry = rewards[currentIndex];
        if (fullReward)
        {
            switch (entry.rewardKind)
            {
                case RewardKind.Currency: Orvo_API.AddCurrency(entry.rewardAmount); break;
                case RewardKind.NitroCharge: RewardKeys.AddNitroCharges(entry.rewardAmount); break;
                case RewardKind.Car: if (entry.carIndex != -1) CarGrants.GrantOutright(entry.carIndex); break;
            }
        }
        else Orvo_API.AddCurrency(PlainClaimCoins);

        if (claimSound.Exists()) claimSound!.Play();

        lastClaimed = Now;
        currentIndex = Math.Min(currentIndex + 1, n - 1);
        RewardKeys.CarouselClaimText = DateText(lastClaimed);
        RewardKeys.CarouselDay = currentIndex;
        RewardKeys.OpenedToday = true;
        PrefStore.Save();

        if (claimButton.Exists()) claimButton!.SceneObject.SetActive(false);
        drawnOpen = false;
        if (skipRoutine != null)
        {
            StopCoroutine(skipRoutine);
            skipRoutine = null;
            Set(skipText, "SKIP");
            if (skipButton.Exists()) skipButton!.Interactable = true;
        }

        if (fullReward)
        {
            entry.icon?.ApplyTo(rewardDetailsIcon);
            Set(rewardDetailsRarityText, (entry.rarity ?? "").ToUpperInvariant());
            if (rewardDetailsRarityBanner.Exists()) rewardDetailsRarityBanner!.Color = entry.rarityColor;
            Set(rewardDetailsText, entry.rewardKind switch
            {
                RewardKind.Currency => string.Format(CultureInfo.InvariantCulture, "{0} COINS", entry.rewardAmount),
                RewardKind.Car => "CAR UNLOCKED!",
                RewardKind.NitroCharge => string.Format(CultureInfo.InvariantCulture, "{0}x NITRO", entry.rewardAmount),
                _ => "XP BOOST 3H",
            });
            SetActive(rewardDetailsUI, true);
            if (rewardRevealAnimator.Exists() && rewardRevealAnimator!.SceneObject.ActiveInHierarchy)
                rewardRevealAnimator.StartCoroutine(rewardRevealAnimator.AnimateSequence());
            if (rewardDetailsContinueButton.Exists() && UiSystem.ShowFocus) rewardDetailsContinueButton!.Select();
        }
        SetActive(rewardUI, false);
    }

    /// <summary>
    /// Locks the skip button for whole seconds. A delay of 2.5 shows 3, 2, 1 and takes three waits;
    /// zero or less unlocks it at once.
    /// </summary>
    public IEnumerator SkipCountdown(float delay)
    {
        float remaining = delay;
        if (skipButton.Exists()) skipButton!.Interactable = false;
        var wait = new WaitForSeconds(1f);
        while (remaining > 0f)
        {
            Set(skipText, string.Format(CultureInfo.InvariantCulture, "SKIP {0}", (int)MathF.Ceiling(remaining)));
            yield return wait;
            remaining -= 1f;
        }
        Set(skipText, "SKIP");
        if (skipButton.Exists()) skipButton!.Interactable = true;
        // Tells ClaimReward that there is no countdown left to stop.
        skipRoutine = null;
    }

    // ---- dates: the current culture's general form (short date, long time), for writing, reading and comparing

    public static string DateText(DateTime when) => when.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// The current culture goes first because DateText writes with it. A text starting 03/04 can be
    /// valid in both cultures, as 3 April or 4 March, so the order decides.
    /// </summary>
    public static bool TryParseDate(string text, out DateTime when)
    {
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out when)) return true;
        // A claim written under another culture is still the player's claim when it reads unambiguously.
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out when);
    }

    /// <summary>
    /// Relies on UpdateUI having set which buttons are active. The full reward is preferred, then
    /// the plain claim; with neither showing, nothing is selected.
    /// </summary>
    private void FocusFirstButton()
    {
        if (!UiSystem.ShowFocus) return;
        if (claimDoubleButton.Exists() && claimDoubleButton!.SceneObject.ActiveInHierarchy) claimDoubleButton.Select();
        else if (claimButton.Exists() && claimButton!.SceneObject.ActiveInHierarchy) claimButton.Select();
    }

    private static void Rarity(RewardData entry, Text? text, Image? banner)
    {
        Set(text, (entry.rarity ?? "").ToUpperInvariant());
        if (banner.Exists()) banner!.Color = entry.rarityColor;
    }

    private static void Set(Text? text, string value)
    {
        if (text.Exists()) text!.Value = value;
    }

    /// <summary>
    /// Acts only on a real change of the object's own flag, so repeated calls with the same value
    /// do not reach the object.
    /// </summary>
    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Exists() && o!.ActiveSelf != active) o.SetActive(active);
    }
}

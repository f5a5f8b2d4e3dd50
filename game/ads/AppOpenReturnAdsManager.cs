using NearMiss.Game.Replay;

namespace NearMiss.Game.Advertising;

/// <summary>
/// The one return-to-app ad manager, alive across every scene. This part holds its guard: two deadlines on the
/// real-time clock before which the black cover and the return ad must not show, the calls that lengthen and
/// test them, and the test of the game's own interstitial flow stored in <see cref="PrefStore"/>. Anything that
/// starts a full-screen ad, or lets the player leave through one, lengthens the deadlines at that moment.
/// The cover, the pause and resume handling and the return-ad flow live in the other part of the class.
/// </summary>
public sealed partial class AppOpenReturnAdsManager : Behaviour
{
    /// <summary>1 while one of the game's own interstitials is requested and not yet closed or failed.</summary>
    public const string PP_InternalAdFlow = AdKeys.InternalAdFlow;
    /// <summary>1 after a rewarded video paid out: the next return to the app shows no ad.</summary>
    public const string PP_SuppressLegacyFlag = AdKeys.SuppressResumeAd;
    /// <summary>1 once the player has seen the app-start interstitial on this device.</summary>
    public const string PP_AppStartShownOnce = AdKeys.AppStartShownOnce;

    private static AppOpenReturnAdsManager? instance;

    // Deadlines on the real-time clock; in memory only, so every launch starts with both at 0.
    private float suppressBlackoutUntilRt;
    private float suppressReturnAdUntilRt;

    // The black cover, once built; cover operations do nothing while it is missing.
    private CanvasGroup? blackoutCg = null;
    private Coroutine? blackoutHideRoutine;

    private bool isDuplicate;

    static AppOpenReturnAdsManager() => Engine.RegisterResetHook(() => instance = null);

    /// <summary>The one live manager, or null (a removed manager counts as none).</summary>
    public static AppOpenReturnAdsManager? Instance => instance.Exists() ? instance : null;

    /// <summary>Until when (real-time clock) the black cover must not show.</summary>
    public float SuppressBlackoutUntil => suppressBlackoutUntilRt;
    /// <summary>Until when (real-time clock) no return ad may show.</summary>
    public float SuppressReturnAdUntil => suppressReturnAdUntilRt;

    protected override void Awake()
    {
        isDuplicate = !SingleSurvivor.Claim(ref instance, this);
        if (!isDuplicate) OnCreated();
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        OnFirstRun();
    }

    protected override void OnDestroy()
    {
        if (isDuplicate) return;
        if (instance == this) instance = null;
        OnRemoved();
    }

    /// <summary>Runs once when the live manager is created (not for a copy that removes itself).</summary>
    partial void OnCreated();
    /// <summary>Runs when the live manager first runs.</summary>
    partial void OnFirstRun();
    /// <summary>Runs when the live manager is removed.</summary>
    partial void OnRemoved();

    /// <summary>Keeps the black cover away for at least <paramref name="seconds"/> more and hides it at once.</summary>
    public void SuppressBlackout(float seconds)
    {
        suppressBlackoutUntilRt = Lengthen(suppressBlackoutUntilRt, seconds);
        BlackoutHideNow();
    }

    /// <summary>Keeps return ads away for at least <paramref name="seconds"/> more; the cover is not touched.</summary>
    public void SuppressReturnAds(float seconds) => suppressReturnAdUntilRt = Lengthen(suppressReturnAdUntilRt, seconds);

    /// <summary>Both windows in one call: the one the rest of the game uses around its own ads.</summary>
    public void SuppressBlackoutAndReturnAds(float seconds)
    {
        suppressBlackoutUntilRt = Lengthen(suppressBlackoutUntilRt, seconds);
        BlackoutHideNow();
        suppressReturnAdUntilRt = Lengthen(suppressReturnAdUntilRt, seconds);
    }

    // A replay shows the recorded run and nothing else: no cover and no ad while it plays.
    public bool IsBlackoutSuppressed() => ReplayPlayback.Active != null || Time.RealtimeSinceStartup < suppressBlackoutUntilRt;
    public bool IsReturnAdSuppressed() => ReplayPlayback.Active != null || Time.RealtimeSinceStartup < suppressReturnAdUntilRt;

    /// <summary>Whether the game's own interstitial flow is running (the stored flag is 1).</summary>
    public bool InternalAdFlowActive() => AdKeys.InternalFlowOn;

    /// <summary>Stops a pending delayed hide of the cover and makes it fully transparent; nothing before it is built.</summary>
    public void BlackoutHideNow()
    {
        if (!blackoutCg.Exists()) return;
        if (blackoutHideRoutine != null) { StopCoroutine(blackoutHideRoutine); blackoutHideRoutine = null; }
        SetBlackoutAlpha(0f);
    }

    /// <summary>The longest window asked for is a minute and a half; anything beyond an hour is a mistaken value.</summary>
    public const float LongestSuppressionSeconds = 3600f;

    // A window is only ever lengthened; a negative (or undefined) length counts as 0, and so does an endless or
    // absurdly long one, which would keep the cover and the return ads away for the rest of the run.
    private static float Lengthen(float until, float seconds)
    {
        if (!(seconds > 0f)) seconds = 0f;
        else if (seconds > LongestSuppressionSeconds)
        {
            Log.Warning($"return ads: a suppression window of {seconds} s is beyond {LongestSuppressionSeconds} s; none is opened");
            seconds = 0f;
        }
        return Math.Max(until, Time.RealtimeSinceStartup + seconds);
    }
}

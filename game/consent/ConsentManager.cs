using NearMiss.Game.Advertising;

namespace NearMiss.Game.Consent;

/// <summary>
/// The first scene's gate. On a launch with no answer on record it asks the remote configuration whether to put
/// the consent question; an answer is stored and passed to the ad network. Then (or at once on later launches) it
/// arms the app-start interstitial, whose flow ends by calling <see cref="LoadNextScene"/>.
/// </summary>
public sealed class ConsentManager : Behaviour
{
    public const string ConsentKey = ConsentChoice.DisplayedKey;
    public const string AutoInterstitialName = "AppStartInterstitial_Auto";

    /// <summary>The consent question with its accept and decline buttons; starts hidden.</summary>
    public SceneObject? ConsentWindow;
    /// <summary>Loading cover shown from the answer until the next scene is up.</summary>
    public SceneObject? LoadingScreen;
    public Text? remoteConfigStatusText;
    public Text? consentWindowStatusText;
    /// <summary>The scene opened after the gate; empty opens build index 1 (the main menu).</summary>
    public string sceneNameToLoad = "";
    public float noConsentWindowDelaySeconds = 5f;
    public float postConsentDelaySeconds = 3f;
    public float maxTotalWaitSeconds = 8f;

    private bool showConsentNotice;
    private bool sceneLoaded;
    private bool subscribed;
    private readonly UserAttributes userAttributes = new();
    private readonly AppAttributes appAttributes = new();

    /// <summary>The remote decision last applied.</summary>
    public bool ShowConsentNotice => showConsentNotice;
    /// <summary>Whether the next scene has been requested.</summary>
    public bool SceneLoadRequested => sceneLoaded;

    /// <summary>Attributes of the remote fetch; the game sends none.</summary>
    public struct UserAttributes { }
    public struct AppAttributes { }

    protected override void Awake()
    {
        if (!AppStartInterstitial.Instance.Exists())
            new SceneObject(AutoInterstitialName).AddComponent<AppStartInterstitial>();

        if (ConsentKeys.Stored(ConsentKey) == 1)
        {
            PrepareSceneLoading();
            Arm(noConsentWindowDelaySeconds);
            return;
        }
        // Started from the frame loop, so every awaited call resumes on the main thread even when the scene was
        // built outside a frame (the first scene of a launch is).
        MainThread.Post(StartRemoteConfig);
    }

    private async void StartRemoteConfig()
    {
        if (!this.Exists()) return;
        try
        {
            await InitializeRemoteConfigAsync();
            if (!this.Exists()) return;
            RemoteConfig.FetchCompleted += ApplyRemoteConfig;
            subscribed = true;
            await RemoteConfig.FetchConfigsAsync(userAttributes, appAttributes);
        }
        catch (Exception e)
        {
            // Without an answer from the service the player is asked: never left without a way on.
            Log.Warning($"consent: remote configuration unavailable ({e.Message}); asking the player");
            if (this.Exists()) ShowQuestion();
        }
    }

    /// <summary>Starts the services core and signs in anonymously when not signed in.</summary>
    public async Task InitializeRemoteConfigAsync()
    {
        await RemoteConfig.InitializeServicesAsync();
        if (!RemoteConfig.IsSignedIn) await RemoteConfig.SignInAnonymouslyAsync();
    }

    /// <summary>Handler of the fetch-completed event: asks the question or arms the app-start flow.</summary>
    public void ApplyRemoteConfig(ConfigResponse response)
    {
        if (!this.Exists()) return;
        // A failed fetch asks, as a missing value does.
        showConsentNotice = response.RequestStatus == ConfigRequestStatus.Failed || RemoteConfig.AppConfig.GetBool("ConsentWindow", true);
        if (showConsentNotice)
        {
            ShowQuestion();
            return;
        }
        // Nothing is stored on this path: the next launch asks the remote configuration again.
        PrepareSceneLoading();
        Arm(noConsentWindowDelaySeconds);
    }

    private void ShowQuestion()
    {
        if (sceneLoaded) return;
        if (ConsentWindow.Exists()) ConsentWindow!.SetActive(true);
    }

    public void SetConsentAccept() => Answer(true);
    public void SetConsentDecline() => Answer(false);

    private void Answer(bool accept)
    {
        ConsentChoice.StoreAnswer(accept);
        ConsentChoice.PassToAds(accept);
        Log.Info($"consent: the player {(accept ? "accepted" : "declined")} personalised ads");
        if (ConsentWindow.Exists()) ConsentWindow!.SetActive(false);
        PrepareSceneLoading();
        Arm(postConsentDelaySeconds);
    }

    private void Arm(float minDelay)
    {
        var start = AppStartInterstitial.Instance;
        if (start != null) start.ArmAndRun(minDelay, maxTotalWaitSeconds);
        else Log.Warning("consent: no app-start interstitial to arm; nothing will open the menu");
    }

    /// <summary>Shows the loading cover.</summary>
    public void PrepareSceneLoading()
    {
        if (LoadingScreen.Exists()) LoadingScreen!.SetActive(true);
    }

    /// <summary>Loads the next scene; only the first call does anything.</summary>
    public void LoadNextScene()
    {
        if (sceneLoaded) return;
        sceneLoaded = true;
        StartCoroutine(LoadNextSceneAsync());
    }

    private System.Collections.IEnumerator LoadNextSceneAsync()
    {
        var cover = LoadingScreen.Exists() ? LoadingScreen : null;
        if (cover != null)
        {
            cover.SetActive(true);
            DontDestroyOnLoad(cover);
        }
        yield return null;
        yield return WaitForEndOfFrame.Instance;

        var load = string.IsNullOrEmpty(sceneNameToLoad) ? SceneManager.LoadSceneAsync(1) : SceneManager.LoadSceneAsync(sceneNameToLoad);
        if (load == null && !string.IsNullOrEmpty(sceneNameToLoad))
        {
            Log.Error($"consent: scene '{sceneNameToLoad}' is not in the build; opening the main menu instead");
            load = SceneManager.LoadSceneAsync(1);
        }
        if (load == null)
        {
            if (cover.Exists()) Destroy(cover);
            yield break;
        }
        // The cover goes when the next scene is up. This routine dies with the gate's scene at that moment,
        // so the completion of the load removes it, not the routine.
        if (cover != null) load.Completed += _ => { if (cover.Exists()) Destroy(cover); };
        while (!load.IsDone) yield return null;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        subscribed = false;
        RemoteConfig.FetchCompleted -= ApplyRemoteConfig;
    }
}

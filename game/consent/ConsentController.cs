namespace NearMiss.Game.Consent;

/// <summary>
/// A simpler gate: asks the consent question on a launch with no answer on record, stores the answer, passes it
/// to the ad network and loads a named scene directly (no app-start interstitial).
/// </summary>
public sealed class ConsentController : Behaviour
{
    public const string SceneLoadCompleteLine = "Scene load complete!";
    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The consent question.</summary>
    public SceneObject? ConsentWindow;
    /// <summary>The scene opened after the gate.</summary>
    public string sceneNameToLoad = "";

#pragma warning disable CS0414 // kept with the gate's other state; the gate does not use it
    private bool userGaveConsent = false;
#pragma warning restore CS0414

    protected override void Start()
    {
        if (ConsentKeys.WindowAnswered)
        {
            if (ConsentWindow.Exists()) ConsentWindow!.SetActive(false);
            LoadSceneAsync();
        }
        else if (ConsentWindow.Exists()) ConsentWindow!.SetActive(true);
    }

    public void SetConsentAccept() => Answer(true);
    public void SetConsentDecline() => Answer(false);

    private void Answer(bool accept)
    {
        ConsentChoice.StoreAnswer(accept, saveEach: true);
        ConsentChoice.PassToAds(accept);
        Log.Info("consent: user id " + GenerateUserId());
        if (ConsentWindow.Exists()) ConsentWindow!.SetActive(false);
        LoadSceneAsync();
    }

    /// <summary>Loads <see cref="sceneNameToLoad"/> in place of this scene.</summary>
    public void LoadSceneAsync()
    {
        var load = SceneManager.LoadSceneAsync(sceneNameToLoad);
        if (load == null)
        {
            // A name the build does not know would leave the player on a blank gate.
            Log.Error($"consent: scene '{sceneNameToLoad}' is not in the build; opening the main menu instead");
            load = SceneManager.LoadSceneAsync(1);
        }
        if (load != null) load.Completed += OnSceneLoadComplete;
    }

    public void OnSceneLoadComplete(AsyncOperation operation) => Log.Info(SceneLoadCompleteLine);

    /// <summary>Five lower-case letters, a hyphen and ten digits, from a fresh generator.</summary>
    public string GenerateUserId()
    {
        var random = new Random();
        Span<char> id = stackalloc char[16];
        for (int i = 0; i < 5; i++) id[i] = Alphabet[random.Next(0, 26)];
        id[5] = '-';
        for (int i = 6; i < 16; i++) id[i] = Alphabet[random.Next(26, 36)];
        return new string(id);
    }

    /// <summary>Kept for callers that hand over an id; the game keeps none.</summary>
    public void SetUserId(string userId) { }
}

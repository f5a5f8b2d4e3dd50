/*
 * Runs the first scene's ad-consent gate, a smaller gate component and the garage's privacy screen
 * in a headless host, and checks what they store, what reaches the scripted ad network and which
 * scene follows. Launch starts a scene with its preconditions in place, and the properties after
 * it look the scene up afresh on every read, so they mean something only while a host is running.
 * The tests move game time on through the host's Frame, RunSeconds and RunUntil, then read global
 * state such as PrefStore, Ads and Log. Launches given the same MemoryPrefBackend act as restarts
 * of one installation, and the earlier host is closed before the next one starts.
 */
using NearMiss.Game.Advertising;
using NearMiss.Game.Consent;
using NearMiss.Game.Content;
using NearMiss.Game.Garage;

namespace NearMiss.Tests.Game;

/// <summary>The first scene's consent gate, the simpler gate, the user id and the garage's privacy screen.</summary>
public class ConsentGateTests
{
    /// <summary>
    /// Without a remote text no config file is written, and the tests that launch this way on an
    /// empty store see the question window come up.
    /// </summary>
    private static HeadlessHost Launch(string? remote = null, Action? before = null, IPrefBackend? store = null, string scene = "Start")
        => TestHost.Game(scene, () =>
        {
            // Comes before the caller's own setup, so that a before callback can already reach
            // Ads.Scripted and PrefStore.
            Ads.UseScripted();
            // File.WriteAllText does not create missing folders, so the directory has to exist
            // first.
            Directory.CreateDirectory(Application.ConfigPath);
            if (remote != null) File.WriteAllText(Path.Combine(Application.ConfigPath, "remote-config.json"), remote);
            before?.Invoke();
        }, store);

    private static SceneObject Window => SceneObject.Find(ConsentScene.WindowName)!;
    private static bool WindowShown => SceneObject.Find(ConsentScene.WindowName) != null;
    private static bool CoverShown => SceneObject.Find(ConsentScene.LoadingName) != null;
    private static bool InMenu => SceneManager.GetActiveScene().Name == GameContent.MainMenuScene;
    private static ConsentManager Gate => EngineObject.FindFirstObjectByType<ConsentManager>()!;

    /// <summary>
    /// Matches by the object's name, not its label, and throws when no such button is found, so the
    /// screen holding it must already be open.
    /// </summary>
    private static Button ButtonOf(string name)
        => EngineObject.FindObjectsByType<Button>().First(b => b.SceneObject.Name == name);

    [Fact]
    public void AFirstLaunchWithTheQuestionOffArmsAtOnceAndStoresNothing()
    {
        using var host = Launch("{\"ConsentWindow\": false}");
        Assert.True(host.RunUntil(() => AppStartInterstitial.Instance is { FlowStarted: true }, 3f));
        float armed = Time.RealtimeSinceStartup;
        Assert.False(WindowShown);
        Assert.True(CoverShown);
        Assert.False(Gate.ShowConsentNotice);
        Assert.Equal(1, RemoteConfig.FetchCount);
        // The clock is read only once RunUntil has noticed the started flow, slightly after the
        // times were set, so up to 0.05 s may be missing from the full 5 and 8 seconds.
        Assert.InRange(AppStartInterstitial.Instance!.AllowedAtTime - armed, 4.95f, 5f);
        Assert.InRange(AppStartInterstitial.Instance.HardDeadline - armed, 7.95f, 8f);

        // No ad ever fills: the menu opens at the deadline, and the cover goes with the load.
        Assert.True(host.RunUntil(() => InMenu, 10f));
        // The deadline falls 8 s after arming; the extra 0.3 s leaves room for the scene load.
        Assert.InRange(Time.RealtimeSinceStartup - armed, 8f, 8.3f);
        host.Frames(2);
        Assert.False(CoverShown);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<Canvas>(true), c => c.SceneObject.Name == ConsentScene.LoadingName);
        // HasKey is used because a default from GetInt would hide whether anything was written.
        // Ads.Consent is null for the same reason: no answer is neither yes nor no.
        Assert.False(PrefStore.HasKey("ConsentDisplayed"));
        Assert.Null(Ads.Consent);
    }

    /// <summary>
    /// The do-not-sell text is the inverse of the answer: accepting stores 1 and sends "false",
    /// declining stores 0 and sends "true".
    /// </summary>
    [Theory]
    [InlineData(true, 1, "false")]
    [InlineData(false, 0, "true")]
    public void AnAnswerIsStoredPassedOnAndArmsTheShorterWait(bool accept, int value, string doNotSell)
    {
        using var host = Launch();
        Assert.True(host.RunUntil(() => WindowShown, 3f));
        Assert.True(Gate.ShowConsentNotice);
        Assert.False(CoverShown);
        Assert.False(AppStartInterstitial.Instance!.FlowStarted);

        var net = Ads.Scripted!;
        // An ad is ready before the answer, so the moment it shows is set by the wait alone and
        // not by a late fill.
        net.InterstitialReady = true;
        // Drops the calls made during the launch, so that Single below sees just what the button
        // caused.
        net.ClearCalls();
        ButtonOf(accept ? "Accept" : "Decline").Press();
        float answered = Time.RealtimeSinceStartup;
        Assert.False(WindowShown);
        Assert.True(CoverShown);
        Assert.Equal(1, PrefStore.GetInt("ConsentDisplayed", 0));
        // The default of -1 keeps a missing key from passing as the 0 that a decline stores.
        Assert.Equal(value, PrefStore.GetInt("AdConsent", -1));
        Assert.Equal(value, PrefStore.GetInt("QuarnConsent", -1));
        Assert.Equal(new object?[] { accept }, net.CallsNamed("SetConsent").Single().Args);
        Assert.Equal(new object?[] { "do_not_sell", doNotSell }, net.CallsNamed("SetMetaData").Single().Args);

        Assert.True(host.RunUntil(() => net.Count("ShowInterstitial") > 0, 5f));
        // An answer given in this session waits 3 s, against 5 s for a launch that asks nothing.
        Assert.InRange(Time.RealtimeSinceStartup - answered, 3f, 3.05f);
        // Closing the ad is what lets the flow go on; the menu then has to come within 2 s.
        net.FireInterstitialClosed("AppStart");
        Assert.True(host.RunUntil(() => InMenu, 2f));
        Assert.Equal(1, PrefStore.GetInt("AppStart_ShownOnce", 0));
        host.Frames(2);
        Assert.False(CoverShown);
        Assert.NotNull(Orvo_MainMenuHandler.Instance);
    }

    [Fact]
    public void ALaterLaunchSkipsTheFetchAndTheQuestionAndPassesTheStoredAnswerOn()
    {
        // Both launches use this store, which is all that carries the answer from one to the
        // other.
        var store = new MemoryPrefBackend();
        using (var first = Launch(store: store))
        {
            Assert.True(first.RunUntil(() => WindowShown, 3f));
            ButtonOf("Decline").Press();
            first.Quit();
        }
        using var host = Launch(store: store, before: () => Ads.Scripted!.InterstitialReady = true);
        var net = Ads.Scripted!;
        host.Frame();
        // Passed on before the network starts.
        int consent = net.Calls.ToList().FindIndex(c => c.Name == "SetConsent");
        // A missing SetConsent call would give index -1 and throw here, so it cannot slip through
        // the order check that follows.
        Assert.Equal(new object?[] { false }, net.Calls[consent].Args);
        Assert.True(consent < net.Calls.ToList().FindIndex(c => c.Name == "Init"));
        Assert.Equal("true", Ads.MetaData["do_not_sell"]);

        Assert.True(AppStartInterstitial.Instance!.FlowStarted);
        Assert.True(CoverShown);
        // Nothing may show at 4.9 s, but the ad must come within the next second, which brackets
        // the 5 s wait.
        host.RunSeconds(4.9f);
        Assert.Equal(0, net.Count("ShowInterstitial"));
        Assert.True(host.RunUntil(() => net.Count("ShowInterstitial") > 0, 1f));
        Assert.Equal(0, RemoteConfig.FetchCount);
        Assert.False(WindowShown);
    }

    /// <summary>
    /// The remote text switches the question off, so a window can appear only because the failed
    /// step kept that setting from being used.
    /// </summary>
    [Theory]
    [InlineData("startup")]
    [InlineData("signin")]
    [InlineData("fetch")]
    public void AFailingRemoteServiceAsksThePlayer(string failing)
    {
        using var host = Launch("{\"ConsentWindow\": false}", () =>
        {
            // The three flags are set in every case, one of them to true, so each run fails at
            // exactly one step.
            RemoteConfig.Options.FailStartup = failing == "startup";
            RemoteConfig.Options.FailSignIn = failing == "signin";
            RemoteConfig.Options.FailFetch = failing == "fetch";
        });
        Assert.True(host.RunUntil(() => WindowShown, 3f));
        Assert.False(AppStartInterstitial.Instance!.FlowStarted);
    }

    [Theory]
    [InlineData(2, true)]     // only 1 counts as answered for this gate
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void OddStoredAnswersAreReadAsTheGateReadsThem(int stored, bool asks)
    {
        using var host = Launch(before: () => PrefStore.SetInt("ConsentDisplayed", stored));
        // Runs a fixed time because the stored 1 must produce no window, and waiting for a
        // condition could not show that.
        host.RunSeconds(2f);
        Assert.Equal(asks, WindowShown);
        // The flow starts exactly when nothing is asked: a stored 2 leaves it waiting behind the
        // window, a stored 1 lets it run.
        Assert.Equal(!asks, AppStartInterstitial.Instance!.FlowStarted);
    }

    /// <summary>
    /// The key exists but holds text where the gate reads a number, and that does not count as an
    /// answer.
    /// </summary>
    [Fact]
    public void ATextStoredAsTheAnswerAsksAgain()
    {
        using var host = Launch(before: () => PrefStore.SetString("ConsentDisplayed", "yes"));
        Assert.True(host.RunUntil(() => WindowShown, 3f));
    }

    [Fact]
    public void TheNextSceneLoadsOnceEvenWhenAskedTwiceAndAnEmptyNameMeansTheMenu()
    {
        using var host = Launch();
        Assert.True(host.RunUntil(() => WindowShown, 3f));
        ButtonOf("Accept").Press();
        // Called directly after the Accept button, this replaces the stored 1 with 0: the last
        // answer wins.
        Gate.SetConsentDecline();
        Assert.Equal(0, PrefStore.GetInt("AdConsent", -1));
        Assert.Equal("", Gate.sceneNameToLoad);
        Gate.LoadNextScene();
        Gate.LoadNextScene();
        Assert.True(host.RunUntil(() => InMenu, 2f));
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        // The active scene would look the same after a second load, so the loads are counted in
        // the log.
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains($"scene '{GameContent.MainMenuScene}' loaded")));
    }

    [Fact]
    public void ADirectSceneLaunchStillPassesTheStoredChoiceOn()
    {
        using var host = Launch(scene: GameContent.MainMenuScene, before: () => PrefStore.SetInt("AdConsent", 0));
        // Consent can be null, and Assert.False rejects null too, so this proves that the stored 0
        // was passed on although the first scene never ran.
        Assert.False(Ads.Consent);
        Assert.False(Ads.Personalised);
    }

    // ---- the simpler gate ----

    private static (HeadlessHost host, ConsentController gate, SceneObject window) SimpleGate(int? stored, IPrefBackend? store = null)
    {
        // Filled in by the "Gate" scene's build callback. The return below relies on the host
        // having built its start scene by then.
        SceneObject? window = null;
        ConsentController? gate = null;
        var host = new HeadlessHost(new HostOptions
        {
            Store = store,
            Install = () =>
            {
                Ads.UseScripted();
                // A null stores nothing at all, which keeps a missing answer apart from a stored
                // 0.
                if (stored is int s) PrefStore.SetInt("ConsentDisplayed", s);
                SceneManager.Register(0, "Gate", _ =>
                {
                    window = new SceneObject("Window");
                    // Hidden before the gate exists, so a window seen active later was opened by
                    // the gate.
                    window.SetActive(false);
                    gate = new SceneObject("Gate").AddComponent<ConsentController>();
                    gate.ConsentWindow = window;
                    gate.sceneNameToLoad = "Next";
                });
                SceneManager.Register(1, "Menu", _ => { });
                SceneManager.Register(2, "Next", _ => { });
            },
            StartScene = "Gate",
        });
        return (host, gate!, window!);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)] // any value but 0 counts as answered for this gate
    public void TheSimpleGateAsksOnlyWithoutAnAnswer(int? stored, bool skips)
    {
        var (host, _, window) = SimpleGate(stored);
        using var _h = host;
        host.Frames(3);
        // An unanswered gate opens its window and stays in its scene; an answered one leaves the
        // window closed and is already in "Next" after three frames.
        Assert.Equal(!skips, window.ActiveSelf);
        Assert.Equal(skips ? "Next" : "Gate", SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSimpleGateStoresLogsAnIdAndLoadsItsScene(bool accept)
    {
        var store = new MemoryPrefBackend();
        var (host, gate, window) = SimpleGate(null, store);
        using var _h = host;
        host.Frames(2);
        // Taken after the launch has settled, so the three commits counted below belong to the
        // answer's three keys.
        int commits = store.Commits;
        if (accept) gate.SetConsentAccept(); else gate.SetConsentDecline();
        Assert.Equal(commits + 3, store.Commits); // each value is saved as it is written
        Assert.False(window.ActiveSelf);
        Assert.Equal(1, PrefStore.GetInt("ConsentDisplayed", 0));
        Assert.Equal(accept ? 1 : 0, PrefStore.GetInt("AdConsent", -1));
        Assert.Equal(accept ? 1 : 0, PrefStore.GetInt("QuarnConsent", -1));
        Assert.Equal(accept, Ads.Consent);
        Assert.Equal(accept ? "false" : "true", Ads.MetaData["do_not_sell"]);
        // The pattern has no anchors because the id may stand inside a longer message.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Info && System.Text.RegularExpressions.Regex.IsMatch(e.Message, "[a-z]{5}-[0-9]{10}"));
        host.Frames(3);
        Assert.Equal("Next", SceneManager.GetActiveScene().Name);
        Assert.True(Log.Contains("Scene load complete!"));
    }

    [Fact]
    public void TheSimpleGateFallsBackToTheMenuForAnUnknownScene()
    {
        var (host, gate, _) = SimpleGate(null);
        using var _h = host;
        host.Frames(2);
        // Changed after the gate has started, so the name must be read when the scene is loaded.
        // "Nowhere" is not registered, and "Menu" at build index 1 is opened instead.
        gate.sceneNameToLoad = "Nowhere";
        gate.SetConsentAccept();
        host.Frames(3);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void UserIdsAreFiveLettersAHyphenAndTenDigits()
    {
        var gate = new ConsentController();
        var ids = Enumerable.Range(0, 200).Select(_ => gate.GenerateUserId()).ToList();
        Assert.All(ids, id => Assert.Matches("^[a-z]{5}-[0-9]{10}$", id));
        // Ids are random, so a few repeats are tolerated: 200 ids may contain up to nine.
        Assert.True(ids.Distinct().Count() > 190);
    }

    // ---- the privacy screen ----

    [Fact]
    public void ThePrivacyScreenShowsTheTrueStateAndItsOptOutLasts()
    {
        var store = new MemoryPrefBackend();
        // The stored consent is in place before the menu scene starts, since the screen has to
        // report what the store holds.
        using (var host = Launch(scene: GameContent.MainMenuScene, store: store, before: () => { PrefStore.SetInt("ConsentDisplayed", 1); PrefStore.SetInt("AdConsent", 1); }))
        {
            host.Frames(3);
            ButtonOf(GarageScene.PrivacyButtonName).Press();
            var screen = SceneObject.Find(GarageScene.PrivacyScreenName)!;
            Assert.NotNull(screen);
            var status = screen.GetComponent<PrivacyPolicy>()!.ConsentStatus!;
            Assert.Equal("CONSENT STATUS: CONSENTED", status.Value);

            // No address is set: the policy shipped with the game is shown on the screen.
            ButtonOf("Open Policy").Press();
            Assert.True(screen.GetComponent<PrivacyPolicy>()!.PolicyPanel!.ActiveInHierarchy);
            ButtonOf("Close Policy").Press();

            ButtonOf("Opt Out").Press();
            Assert.Equal("CONSENT STATUS: UNCONSENTED", status.Value);
            Assert.False(Ads.Consent);
            Assert.Equal("true", Ads.MetaData["do_not_sell"]);
            Assert.Equal(0, PrefStore.GetInt("AdConsent", -1));
            Assert.Equal(0, PrefStore.GetInt("QuarnConsent", -1));

            ButtonOf("Back").Press();
            // The held reference is checked directly: Back deactivates the screen object.
            Assert.False(screen.ActiveSelf);
            Assert.NotNull(SceneObject.Find("Car Selection"));
            host.Quit();
        }
        // The next launch still holds the opt-out, and the screen says so.
        using (var again = Launch(scene: GameContent.MainMenuScene, store: store))
        {
            again.Frames(3);
            Assert.False(Ads.Consent);
            ButtonOf(GarageScene.PrivacyButtonName).Press();
            var screen2 = SceneObject.Find(GarageScene.PrivacyScreenName)!;
            var status2 = screen2.GetComponent<PrivacyPolicy>()!.ConsentStatus!;
            Assert.Equal("CONSENT STATUS: UNCONSENTED", status2.Value);
            // Either a missing or an inactive button passes; only a visible Opt Out fails.
            Assert.False(SceneObject.Find("Opt Out")?.ActiveInHierarchy ?? false);
            // Opting back in is offered in its place, and it lasts too.
            ButtonOf("Opt In").Press();
            Assert.Equal("CONSENT STATUS: CONSENTED", status2.Value);
            Assert.True(Ads.Consent);
            Assert.Equal("false", Ads.MetaData["do_not_sell"]);
            Assert.Equal(1, PrefStore.GetInt("AdConsent", -1));
            Assert.Equal(1, PrefStore.GetInt("QuarnConsent", -1));
            Assert.True(ButtonOf("Opt Out").SceneObject.ActiveInHierarchy);
            again.Quit();
        }
        // A third launch proves that opting back in was saved as well, not just applied to the
        // running session.
        using var third = Launch(scene: GameContent.MainMenuScene, store: store);
        third.Frames(3);
        Assert.True(Ads.Consent);
    }

    [Fact]
    public void AfterADeclineThePrivacyScreenSaysUnconsented()
    {
        using var host = Launch();
        Assert.True(host.RunUntil(() => WindowShown, 3f));
        ButtonOf("Decline").Press();
        // No ad is made ready, so the menu may come as late as the flow's deadline, hence the long
        // limit.
        Assert.True(host.RunUntil(() => InMenu, 10f));
        host.Frames(2);
        ButtonOf(GarageScene.PrivacyButtonName).Press();
        Assert.Equal("CONSENT STATUS: UNCONSENTED", SceneObject.Find(GarageScene.PrivacyScreenName)!.GetComponent<PrivacyPolicy>()!.ConsentStatus!.Value);
    }
}

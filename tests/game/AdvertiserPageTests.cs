using NearMiss.Game.Advertising;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class AdvertiserPageTests
{
    private static void Key(HeadlessHost host, KeyCode k) { host.Input.Press(k); host.Frame(); host.Input.Release(k); host.Frames(2); }

    private static SceneObject AdCanvas(string name)
        => UiSystem.Canvases.First(c => c.IsActiveAndEnabled && c.SceneObject.Name == name).SceneObject;

    private static readonly string[] AdPlacementNames =
    {
        "Play_Button", "ClaimExp_Button", "CareerLevelStart", "EndlessGameStart", "CrashedSkipRevive", "NextMission",
        "ContinueLevelComplete", "Home", "RestartPauseMenu", "PlayAgainCrashed",
    };

    /// <summary>The race paused, with the top banner and the medium rectangle up, a return ad ready and allowed.</summary>
    private static (HeadlessHost host, SandboxAdNetwork net, AppOpenReturnAdsManager returns) PausedRace()
    {
        var host = TestHost.Game("HighwayDay", () =>
        {
            PrefStore.SetInt("AppStart_ShownOnce", 1);
            // No interstitial of the race's own in the way: only the return ad is in question here.
            foreach (var p in AdPlacementNames) PrefStore.SetInt(p, 0);
        });
        host.RunSeconds(5f);
        Engine.AdvanceRealTime(AdSdkBootstrap.LaunchSuppressionSeconds); // past the launch's quiet time
        Orvo_GamePlayHandler.Instance!.Paused();
        host.RunSeconds(2f);
        Assert.True(Ads.IsInterstitialReady());
        return (host, Ads.Sandbox!, AppOpenReturnAdsManager.Instance!);
    }

    [Theory]
    [InlineData("Sandbox Ad (Banner)")]
    [InlineData("Sandbox Ad (Medium rectangle)")]
    public void OnlyAClickOpensTheAdvertisersPageAndClosingItBringsNoCoverAndNoReturnAd(string canvasName)
    {
        var (host, net, returns) = PausedRace();
        using var _ = host;
        var ad = AdCanvas(canvasName).GetComponentInChildren<Button>()!;

        // Focused by any means, Enter does not press it.
        ad.Select();
        Key(host, KeyCode.Return);
        Key(host, KeyCode.JoystickA);
        Assert.Null(net.AdvertiserPage);

        // The mouse does.
        host.Input.PointerPosition = ad.RectTransform.ScreenRect.Center;
        host.Frame();
        host.Input.SetPointer(0, true); host.Frame();
        host.Input.SetPointer(0, false); host.Frame();
        Assert.NotNull(net.AdvertiserPage);

        // A long read, past any suppression window a click opens; then the player closes the page.
        host.RunSeconds(20f);
        Assert.False(returns.BlackoutVisible);
        Assert.True(net.CloseAdvertiserPage());
        for (int i = 0; i < 240; i++)
        {
            host.Frame();
            Assert.False(returns.BlackoutVisible);
            Assert.Null(net.Showing);
            Assert.False(returns.OverlayFlowRunning);
        }
        Assert.Null(returns.ResumeOverlay);
    }
}

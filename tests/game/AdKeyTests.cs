/*
 * Runs one Escape-key scenario on the sandbox ad network: a menu button bound to the "Cancel"
 * input lies under an interstitial, and a counter on that button tells whether a press was taken
 * by the ad or went through to the game.
 */
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class AdKeyTests
{
    [Fact]
    public void EscapeClosesAClosableAdAndOnlyTheNextEscapeReachesTheGame()
    {
        using var host = TestHost.Bare();
        // The waits below straddle these delays: 1.1 s is enough to load, the first press comes
        // about 1 s into the show, before the 3 s close delay, and the second about 3.5 s in,
        // after it.
        var s = new ServiceSettings { LoadDelaySeconds = 1f, InterstitialCloseDelaySeconds = 3f };
        var net = Ads.UseSandbox(s);
        Ads.Init(s.AppKey, AdUnit.Interstitial);
        int backs = 0;
        var menu = Ui.Canvas("Menu", 30);
        var back = Ui.Button(menu.Transform, "Back", UiPlace.Centered(0, 0, 300, 100), "BACK");
        back.OnClick.AddListener(() => backs++);
        back.SceneObject.AddComponent<Orvo_UIKeyEnter>().inputName = "Cancel";
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);
        Ads.ShowInterstitial("Crashed");
        host.RunSeconds(1f);

        // Before its close button shows, Escape neither closes the ad nor goes back under it.
        host.Input.Press(KeyCode.Escape); host.Frame(); host.Input.Release(KeyCode.Escape); host.Frame();
        Assert.NotNull(net.Showing);
        Assert.Equal(0, backs);

        host.RunSeconds(2.5f);
        host.Input.Press(KeyCode.Escape); host.Frame(); host.Input.Release(KeyCode.Escape); host.Frame();
        Assert.Null(net.Showing);
        Assert.Equal(0, backs);

        host.Input.Press(KeyCode.Escape); host.Frame(); host.Input.Release(KeyCode.Escape); host.Frame();
        Assert.Equal(1, backs);
    }
}

using NearMiss.Game;
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Tests.Game;

public class DialogFocusTests
{
    private static void Key(HeadlessHost host, KeyCode k) { host.Input.Press(k); host.Frame(); host.Input.Release(k); host.Frames(2); }

    private static string RootName(Selectable? s) => s == null ? "(none)" : s.SceneObject.Transform.Root.SceneObject.Name;

    [Fact]
    public void ThePauseMenuOpensOnResumeAndItsKeysNeverLeaveIt()
    {
        using var host = TestHost.Game("HighwayDay");
        host.RunSeconds(5f); // the countdown is over and the ads are up
        var race = Orvo_GamePlayHandler.Instance!;
        var menu = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!;
        var resume = menu.pausedButtons!.Transform.Find("Resume")!.SceneObject.GetComponent<Button>()!;

        Key(host, KeyCode.Escape);
        host.RunSeconds(1f);
        Assert.True(race.IsPaused);
        // The top banner and the medium rectangle are on screen beside the menu.
        Assert.Equal(2, UiSystem.Canvases.Count(c => c.IsActiveAndEnabled && c.SceneObject.Name.StartsWith("Sandbox Ad (")));
        Assert.Same(resume, UiSystem.Selected);
        Assert.True(UiSystem.ShowFocus);

        // Tab, Shift+Tab and the arrows walk the menu's buttons only: never an ad, never the race display beneath.
        var roots = new HashSet<string>();
        foreach (var k in new[] { KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.Tab, KeyCode.UpArrow, KeyCode.UpArrow,
                     KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.DownArrow })
        {
            Key(host, k);
            roots.Add(RootName(UiSystem.Selected));
        }
        Assert.Equal(new[] { "Pause Canvas" }, roots);
        Assert.True(race.IsPaused);

        // The key that paused resumes, from inside the menu.
        Key(host, KeyCode.Escape);
        Assert.False(race.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Key(host, KeyCode.P);
        Assert.True(race.IsPaused);
        Assert.Same(resume, UiSystem.Selected);
        Key(host, KeyCode.Return);
        Assert.False(race.IsPaused);
    }

    [Fact]
    public void HoldingUpInTheCountdownFocusesNothing()
    {
        using var host = TestHost.Game("HighwayDay");
        host.Frames(3);
        host.Input.Press(KeyCode.UpArrow);
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            Assert.Null(UiSystem.Selected); // neither the banner nor the pause button of the driving screen
        }
    }

    [Fact]
    public void AtTheEndOfARunThePauseMenuBehindTheResultsTakesNoKeys()
    {
        using var host = TestHost.Game("HighwayDay");
        host.RunSeconds(5f);
        var menu = EngineObject.FindFirstObjectByType<Orvo_UIOptionsHandler>()!;
        Orvo_GamePlayHandler.Instance!.FinishRace();
        host.Frames(2);
        Assert.True(menu.pausedMenu!.ActiveInHierarchy);
        Assert.Null(UiSystem.TopModal);
        Assert.Null(UiSystem.Selected);
    }

    [Fact]
    public void TheHelpCardOfAFirstRaceHidesWhileThePauseMenuIsUp()
    {
        using var host = TestHost.Game("HighwayDay");
        host.Frames(3);
        var card = EngineObject.FindFirstObjectByType<FirstRaceHelp>()!.card!;
        Assert.True(card.ActiveSelf); // a new player's countdown
        var race = Orvo_GamePlayHandler.Instance!;
        race.Paused();
        Assert.False(card.ActiveSelf);
        race.Paused();
        Assert.True(card.ActiveSelf);
    }

    public static TheoryData<string> Dialogs => new() { "not enough coins", "purchase", "nitro offer", "store" };

    /// <summary>Each dialog over a garage screen: it opens, its keys stay inside, and Escape closes it without acting on the screen behind.</summary>
    [Theory]
    [MemberData(nameof(Dialogs))]
    public void EscapeClosesTheDialogAndNothingBehindIt(string which)
    {
        using var g = new GarageRig(() => PrefStore.SetInt("AppStart_ShownOnce", 1));
        var h = g.Host;
        h.Frames(2);
        // Past the daily reward and the welcome gift, onto the road screen: its Escape would go back to the cars.
        foreach (var c in EngineObject.FindObjectsByType<DailyRewardCarousel>(true)) c.SceneObject.SetActive(false);
        foreach (var w in EngineObject.FindObjectsByType<DailyRewardsManager>(true)) w.SceneObject.SetActive(false);
        g.Button("Select").Press();
        h.Frames(2);
        Assert.Equal(new[] { "roads" }, g.ScreensShown());
        var shop = g.Canvas.Transform.Root.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.Name == GarageScene.ShopName)?.SceneObject;

        SceneObject dialog;
        switch (which)
        {
            case "not enough coins":
                g.Info.ShowInfo("Not Enough Coins", "You have to earn 5 more coins", Orvo_UIInfoDisplayer.InfoType.NotEnoughMoney);
                dialog = g.Info.notEnoughMoney!;
                break;
            case "purchase":
                dialog = EngineObject.FindFirstObjectByType<GaragePurchase>(true)!.confirm!;
                dialog.SetActive(true);
                break;
            case "nitro offer":
                // The starter car has no nitro: a road card brings the offer before the modes.
                g.Button("Highway Day").Press();
                dialog = EngineObject.FindFirstObjectByType<NitroOfferManager>(true)!.nitroOfferPopup!;
                break;
            default:
                shop!.SetActive(true);
                SandboxStore.Purchase("coins_1", "A PACK", "$0.99", _ => { });
                h.Frame();
                dialog = SandboxStore.Dialog!;
                break;
        }
        h.Frames(2);
        Assert.True(dialog.ActiveInHierarchy);
        Assert.True(UiSystem.TopModal!.Transform.IsChildOf(dialog.Transform) || dialog.Transform.IsChildOf(UiSystem.TopModal.Transform));

        // The keys walk the dialog's own controls.
        foreach (var k in new[] { KeyCode.DownArrow, KeyCode.Tab, KeyCode.Tab, KeyCode.LeftArrow, KeyCode.UpArrow })
        {
            Key(h, k);
            Assert.NotNull(UiSystem.Selected);
            Assert.True(UiSystem.Selected!.Transform.IsChildOf(dialog.Transform), $"{which}: focus on {UiSystem.Selected.Name}");
        }

        Key(h, KeyCode.Escape);
        Assert.False(dialog.Exists() && dialog.ActiveInHierarchy);
        // Only the dialog's own way out acted: turning the nitro down goes on to the modes, as its button does.
        Assert.Equal(new[] { which == "nitro offer" ? "modes" : "roads" }, g.ScreensShown());
        if (which == "store") Assert.True(shop!.ActiveInHierarchy);
    }
}

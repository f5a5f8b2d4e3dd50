using NearMiss.Game.Advertising;
using NearMiss.Game.Content;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;

namespace NearMiss.Bench;

public static partial class AdsChaosBench
{
    /// <summary>Where a rewarded video is offered, the placement it is asked under and how its pay-out shows.</summary>
    private enum Offer { FreeCoins, Streak, TestDrive, LimitedCar, Carousel, TripleCoins }

    private const int LockedCar = 3;

    private static void RewardedFlow(int flowSeed, int flow, Tally tally) => new RewardedRun(flowSeed, flow, tally).Run();

    /// <summary>
    /// One rewarded offer, in the garage or at the results: the player presses it a few times (and may browse on, skip
    /// or leave while the video is on its way), then the coins or cars it paid are held against the videos watched.
    /// </summary>
    private sealed class RewardedRun
    {
        private readonly int flowSeed, flow;
        private readonly Tally tally;
        private readonly Random rng;
        private readonly Offer offer;
        private readonly int streakStart;
        private readonly bool race;
        private readonly string what;

        private HeadlessHost host = null!;
        private ChaosNetwork chaos = null!;
        // How the offer shows on its screen, once it is open.
        private string placement = "";
        private Func<Button?> button = () => null;
        private Func<bool> offered = () => false;
        private Func<int> paid = () => 0;
        private int coins0;
        private Orvo_UIGameOverPanel? results;
        // How the player left it.
        private bool browsed, skipped, left;

        public RewardedRun(int flowSeed, int flow, Tally tally)
        {
            this.flowSeed = flowSeed;
            this.flow = flow;
            this.tally = tally;
            rng = new Random(flowSeed);
            offer = (Offer)rng.Next(6);
            streakStart = rng.Next(0, 5);
            race = offer == Offer.TripleCoins;
            what = "rewarded " + offer;
        }

        public void Run()
        {
            using var launched = Launch(race ? RaceScenes.DayScene : GameContent.MainMenuScene, flowSeed, () =>
            {
                PrefStore.SetInt(WelcomeGift.GivenKey, 1);
                PrefStore.SetInt(RewardedStreak.AdCounterKey, streakStart);
            });
            host = launched;
            chaos = new ChaosNetwork(Ads.Scripted!, rng, tally, rewarded: true);
            host.Frames(2);

            if (race) { if (!OpenAtResults()) return; }
            else OpenInGarage();
            if (!offered()) { tally.Fault($"{what}: not offered", flow); return; }

            int returnAds = ReturnAdsInLog();
            int shows0 = Ads.Scripted!.Count("ShowRewardedVideo");
            var owned0 = PressWhileOffered();
            // Long enough for the slowest video to open (10 s) and end (4 s).
            chaos.Run(host, 16f);
            Judge(owned0, shows0, returnAds);
        }

        /// <summary>Crashes a race and waits for the results' watch button; false (and a fault) when the run never ends.</summary>
        private bool OpenAtResults()
        {
            chaos.Run(host, 2f + rng.NextSingle() * 4f);
            Orvo_GamePlayHandler.Instance!.player!.GameOver();
            if (!chaos.RunUntil(host, () => Time.TimeScale == 0f, 12f)) { tally.Fault($"{what}: the run never finished", flow); return false; }
            results = EngineObject.FindFirstObjectByType<Orvo_UIGameOverPanel>(true)!;
            // The watch button slides in a few seconds after the crash.
            chaos.Run(host, TimerTo3X.StartSeconds + 1f);
            coins0 = Orvo_API.GetCurrency();
            placement = Orvo_UIGameOverPanel.RewardedPlacement;
            var panel = results;
            button = () => panel.Reward3X?.GetComponent<Button>();
            offered = () => panel.NEW3XOFFER.Exists() && panel.NEW3XOFFER!.ActiveInHierarchy && panel.Reward3X.Exists() && panel.Reward3X!.ActiveInHierarchy;
            int bonus = panel.Money2x;
            int start = coins0;
            paid = () => bonus > 0
                ? (Orvo_API.GetCurrency() - start) / bonus
                : panel.NEWRESULTS.Exists() && panel.NEWRESULTS!.ActiveSelf ? 1 : 0;
            return true;
        }

        /// <summary>Opens the garage on the offer's screen (the locked car on show for the car offers).</summary>
        private void OpenInGarage()
        {
            chaos.Run(host, 0.5f);
            var canvas = SceneObject.Find(GarageScene.MenuCanvasName)!;
            var handler = Orvo_MainMenuHandler.Instance!;
            var carousel = EngineObject.FindFirstObjectByType<DailyRewardCarousel>()!;
            if (offer != Offer.Carousel) carousel.rewardUI?.SetActive(false);
            if (offer is Offer.TestDrive or Offer.LimitedCar) { handler.carIndex = LockedCar; handler.SpawnCar(); }
            host.Frames(2);
            coins0 = Orvo_API.GetCurrency();
            int start = coins0;
            switch (offer)
            {
                case Offer.FreeCoins:
                {
                    placement = nameof(AdPlacement.BaseCoinsReward);
                    var b = AdScreens.FindButton(canvas.Transform.Find("Top Bar")?.SceneObject ?? canvas, "Free Coins");
                    button = () => b;
                    offered = () => b.Exists() && b!.SceneObject.ActiveInHierarchy;
                    paid = () => (Orvo_API.GetCurrency() - start) / RewardManager.BaseCoins;
                    break;
                }
                case Offer.Streak:
                {
                    placement = EventsScript.MainMenuPlacement;
                    var streak = EngineObject.FindFirstObjectByType<RewardedStreak>()!;
                    button = () => streak.streakButton?.GetComponent<Button>();
                    offered = () => streak.streakButton.Exists() && streak.streakButton!.ActiveInHierarchy;
                    paid = () => PrefStore.GetInt(RewardedStreak.AdCounterKey, 0) - streakStart;
                    break;
                }
                case Offer.TestDrive:
                {
                    placement = EventsScript.TestDrivePlacement;
                    var b = canvas.Transform.Find(EventsScript.TestDriveButtonName)?.SceneObject;
                    button = () => b?.GetComponent<Button>();
                    offered = () => b.Exists() && b!.ActiveInHierarchy;
                    paid = () => TestDriveManager.ReadStored().Exists(d => d.car == LockedCar) ? 1 : 0;
                    break;
                }
                case Offer.LimitedCar:
                {
                    placement = nameof(AdPlacement.TuningBonus);
                    var window = canvas.GetComponentsInChildren<LimitedCarOffer>(true).FirstOrDefault()?.CarOfferWindow;
                    var b = AdScreens.FindButton(window, "Get Free");
                    button = () => b;
                    offered = () => b.Exists() && b!.SceneObject.ActiveInHierarchy;
                    paid = () => Orvo_API.OwnedVehicle(LockedCar) ? 1 : 0;
                    break;
                }
                default:
                {
                    placement = nameof(AdPlacement.ClaimDailyReward);
                    int day = carousel.rewards[carousel.CurrentIndex].rewardAmount;
                    button = () => carousel.claimDoubleButton;
                    offered = () => carousel.claimDoubleButton.Exists() && carousel.claimDoubleButton!.SceneObject.ActiveInHierarchy;
                    paid = () => (Orvo_API.GetCurrency() - start) / day;
                    break;
                }
            }
        }

        /// <summary>
        /// The player presses the offer a few times, waiting a little in between, while it is offered; returns the cars
        /// owned before the first press.
        /// </summary>
        private List<int> PressWhileOffered()
        {
            int presses = rng.Next(2, 7);
            // Offers of the locked car on show: now and then the player browses on while the video is on its way.
            bool browse = offer is Offer.TestDrive or Offer.LimitedCar && rng.NextDouble() < 0.4;
            var owned0 = OwnedCars();
            bool skip = race && rng.NextDouble() < 0.3;
            // Or leaves the screen (for the garage or the next race) while it is on its way.
            bool leave = !browse && !skip && rng.NextDouble() < 0.25;
            for (int i = 0; i < presses; i++)
            {
                var b = button();
                int before = Ads.Scripted!.Count("ShowRewardedVideo");
                if (offered() && b != null) b.Press();
                bool asked = Ads.Scripted.Count("ShowRewardedVideo") > before;
                if (asked && browse && BrowseOn()) return owned0;
                if (asked && skip && SkipAtResults()) return owned0;
                if (asked && leave && LeaveTheScreen()) return owned0;
                chaos.Run(host, 0.5f + rng.NextSingle() * 6f);
            }
            return owned0;
        }

        /// <summary>Shows another car while the video is on its way; the offers on screen are then that car's, and the
        /// player only waits for the one asked for.</summary>
        private bool BrowseOn()
        {
            if (chaos.VideoOnScreen) return false;
            chaos.Run(host, rng.NextSingle() * 0.3f);
            var menu = SceneObject.Find(GarageScene.MenuCanvasName);
            if (chaos.VideoOnScreen) return false;
            AdScreens.FindButton(menu, rng.Next(2) == 0 ? "Next" : "Previous")?.Press();
            return browsed = true;
        }

        /// <summary>At the results the player may give up waiting and take the plain coins.</summary>
        private bool SkipAtResults()
        {
            if (chaos.VideoOnScreen || results?.SkipBtn?.GetComponent<Button>() is not { } no || !no.IsInteractable()) return false;
            chaos.Run(host, rng.NextSingle() * 0.3f);
            if (chaos.VideoOnScreen) return false;
            no.Press();
            return skipped = true;
        }

        /// <summary>Leaves for the garage or the next race while the video is on its way.</summary>
        private bool LeaveTheScreen()
        {
            if (chaos.VideoOnScreen) return false;
            chaos.Run(host, rng.NextSingle() * 0.3f);
            if (chaos.VideoOnScreen) return false;
            if (results != null) AdScreens.FindButton(results.SceneObject, rng.Next(2) == 0 ? "Main Menu" : "Restart")?.OnClick.Invoke();
            else host.LoadScene(RaceScenes.DayScene);
            return left = true;
        }

        /// <summary>Holds what was paid against the videos watched to their end, and checks the screens settled.</summary>
        private void Judge(List<int> owned0, int shows0, int returnAds)
        {
            int watched = chaos.Watched(placement);
            int got = paid();
            JudgePayOut(watched, got);
            JudgeOffer(got, owned0);

            string key = offer + (browsed ? ", browsed on while waiting" : skipped ? ", skipped while waiting" : left ? ", left while waiting" : "");
            var o = tally.Offers.GetValueOrDefault(key);
            tally.Offers[key] = (o.runs + 1, o.shows + Ads.Scripted!.Count("ShowRewardedVideo") - shows0, o.watched + watched, o.paid + got);
            if (ReturnAdsInLog() != returnAds) tally.Fault($"{what}: a return ad followed the video", flow);
            if (chaos.VideoOnScreen) tally.Fault($"{what}: the network's video never closed", flow);
            if (!race && !left && Time.TimeScale != 1f) tally.Fault($"{what}: the garage stayed frozen", flow);
            var guard = AppOpenReturnAdsManager.Instance;
            if (guard != null && (guard.BlackoutVisible || guard.OverlayFlowRunning)) tally.Fault($"{what}: the black cover or the return flow stayed", flow);
            CheckSettled(tally, flow, what);
            tally.Escaped += ThrownInLog();
        }

        private void JudgePayOut(int watched, int got)
        {
            if (left)
            {
                // Its screen is gone: a video watched after all may pay nothing, but never more than once.
                if (got > watched) tally.Pay($"{what}: paid for a video not watched to its end", flow);
                if (got < watched) tally.LeftUnpaid++;
            }
            else if (got > watched) tally.Pay($"{what}: paid for a video not watched to its end", flow);
            else if (got < watched && (got == 0 || offer == Offer.FreeCoins)) tally.Pay($"{what}: a video watched to its end paid nothing", flow);
            else if (got < watched) tally.Fault($"{what}: offered again after paying", flow);
        }

        private void JudgeOffer(int got, List<int> owned0)
        {
            if (results != null && results.NEWRESULTS.Exists() && results.NEWRESULTS!.ActiveInHierarchy
                && results.BankedResults is { ActiveSelf: true })
                tally.Fault($"{what}: the tripled and the banked coins both on screen", flow);
            if (got == 0 && !browsed && !skipped && !left && !offered()) tally.Fault($"{what}: the offer went away unpaid", flow);
            if (got > 0 && offer != Offer.FreeCoins && !browsed && !left && offered()) tally.Fault($"{what}: the offer stayed after paying", flow);
            if (offer == Offer.Streak && !left && Orvo_API.GetCurrency() - coins0 != got * RewardedStreak.StepCoins) tally.Pay($"{what}: the streak's coins do not match its steps", flow);

            if (race) return;
            var drives = EngineObject.FindFirstObjectByType<TestDriveManager>();
            if (OwnedCars().Exists(c => c != LockedCar && !owned0.Contains(c)) || drives != null && drives.ActiveTestDrives.Keys.Any(c => c != LockedCar))
                tally.Pay($"{what}: the reward went to another car than the one offered", flow);
        }
    }
}

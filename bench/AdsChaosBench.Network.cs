namespace NearMiss.Bench;

public static partial class AdsChaosBench
{
    /// <summary>
    /// Answers the scripted network's calls at random: loads fill (quickly or slowly), fail, or are never
    /// answered; shows open (and close a few seconds later), fail, open slowly, or are never answered. With rewarded
    /// videos on, videos become available (soon, late, or after a no fill), and a show plays to its end (its reward
    /// before or just after its close), is closed before its end, opens slowly, fails, or is never answered; an
    /// open video takes the app away as the real network does (focus lost and paused, the reverse when it closes).
    /// </summary>
    private sealed class ChaosNetwork : IEngineSystem
    {
        private readonly ScriptedAdNetwork net;
        private readonly Tally tally;
        private readonly List<(float at, Action fire)> pending = new();
        private int seen;
        private bool bannerWanted;
        private readonly List<int> displays = new();

        public readonly Random Rng;
        public int Shows;
        public int LastDestroy = -1;
        public bool AdOnScreen;
        public int CallIndex => net.Calls.Count;
        public bool VideoOnScreen;
        private readonly bool rewarded;
        private readonly Dictionary<string, int> watched = new(StringComparer.Ordinal);

        public ChaosNetwork(ScriptedAdNetwork net, Random rng, Tally tally, bool rewarded = false)
        {
            this.net = net; Rng = rng; this.tally = tally; this.rewarded = rewarded;
            // Answers come inside the frame, after the components' updates, as the real network's events do.
            Engine.AddSystem(this);
            if (rewarded) LoadVideo();
        }

        /// <summary>Videos of this placement the network played to their end (each raised one reward event).</summary>
        public int Watched(string placement) => watched.GetValueOrDefault(placement);

        void IEngineSystem.LateFrame() => Answer();

        public bool BannerDisplayedAfter(int callIndex) => displays.Exists(i => i > callIndex);

        private void Later(float seconds, Action a) => pending.Add((Time.RealtimeSinceStartup + seconds, a));

        public void Run(HeadlessHost host, float seconds) => RunUntil(host, () => false, seconds);

        public bool RunUntil(HeadlessHost host, Func<bool> done, float seconds)
        {
            float end = Time.RealtimeSinceStartup + seconds;
            while (Time.RealtimeSinceStartup < end)
            {
                if (done()) return true;
                host.Frame();
            }
            return done();
        }

        private void Answer()
        {
            var calls = net.Calls;
            for (; seen < calls.Count; seen++)
            {
                var c = calls[seen];
                switch (c.Name)
                {
                    case "LoadInterstitial": LoadInterstitial(); break;
                    case "ShowInterstitial": ShowInterstitial((string?)c.Arg(0)); break;
                    case "ShowRewardedVideo": if (rewarded) ShowVideo((string)c.Arg(0)!); break;
                    case "LoadBanner": bannerWanted = true; LoadBanner(); break;
                    case "DisplayBanner": if (bannerWanted) displays.Add(seen); break;
                    case "DestroyBanner": bannerWanted = false; LastDestroy = seen; break;
                }
            }
            float now = Time.RealtimeSinceStartup;
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].at > now) continue;
                var fire = pending[i].fire;
                pending.RemoveAt(i--);
                fire();
            }
        }

        private void LoadInterstitial()
        {
            double r = Rng.NextDouble();
            if (r < 0.5) Later(0.2f + Rng.NextSingle(), net.FireInterstitialReady);
            else if (r < 0.65) Later(4f + Rng.NextSingle() * 6f, net.FireInterstitialReady);
            else if (r < 0.9) Later(Rng.NextSingle(), () => net.FireInterstitialLoadFailed());
            // else: silence
        }

        private void ShowInterstitial(string? placement)
        {
            Shows++;
            net.InterstitialReady = false;
            double r = Rng.NextDouble();
            if (r < 0.55) Open(placement, 0f);
            else if (r < 0.7) Open(placement, 6f + Rng.NextSingle() * 4f);
            else if (r < 0.9) { tally.AdsFailed++; Later(0f, () => net.FireInterstitialShowFailed(placement: placement)); }
            else tally.AdsSilent++;
        }

        private void Open(string? placement, float delay)
        {
            tally.AdsOpened++;
            Later(delay, () =>
            {
                AdOnScreen = true;
                net.FireInterstitialShowSucceeded(placement);
                Later(1f + Rng.NextSingle() * 3f, () => { AdOnScreen = false; net.FireInterstitialClosed(placement); });
            });
        }

        private void LoadVideo()
        {
            double r = Rng.NextDouble();
            if (r < 0.6) Later(0.2f + Rng.NextSingle(), net.FireRewardedVideoAvailable);
            else if (r < 0.85) Later(4f + Rng.NextSingle() * 6f, net.FireRewardedVideoAvailable);
            else Later(Rng.NextSingle(), () => { net.FireRewardedVideoUnavailable(); Later(5f + Rng.NextSingle() * 5f, LoadVideo); });
        }

        private void ShowVideo(string placement)
        {
            net.RewardedVideoAvailable = false;
            double r = Rng.NextDouble();
            if (r < 0.35) PlayVideo(placement, 0f, toEnd: true);
            else if (r < 0.45) PlayVideo(placement, 6f + Rng.NextSingle() * 4f, toEnd: true);
            else if (r < 0.6) PlayVideo(placement, 0f, toEnd: false);
            else if (r < 0.8)
            {
                tally.VideosFailed++;
                Later(0f, () => { net.FireRewardedVideoShowFailed(placement: placement); LoadVideo(); });
            }
            else
            {
                // Never answered; the network gives up on its own a while later and loads another.
                tally.VideosSilent++;
                Later(5f + Rng.NextSingle() * 5f, LoadVideo);
            }
        }

        private void PlayVideo(string placement, float delay, bool toEnd)
        {
            if (toEnd) tally.VideosWatched++; else tally.VideosClosedEarly++;
            bool rewardAfterClose = Rng.NextDouble() < 0.3;
            float length = toEnd ? 1f + Rng.NextSingle() * 3f : 0.3f + Rng.NextSingle() * 1.5f;
            Later(delay, () =>
            {
                VideoOnScreen = true;
                Engine.SendApplicationFocus(false);
                Engine.SendApplicationPause(true);
                net.FireRewardedVideoOpened(placement);
                net.FireRewardedVideoUnavailable();
                Later(length, () =>
                {
                    if (toEnd && !rewardAfterClose) Reward(placement);
                    VideoOnScreen = false;
                    Engine.SendApplicationPause(false);
                    Engine.SendApplicationFocus(true);
                    net.FireRewardedVideoClosed(placement);
                    if (toEnd && rewardAfterClose) Later(Rng.NextSingle() * 0.3f, () => Reward(placement));
                    LoadVideo();
                });
            });
        }

        private void Reward(string placement)
        {
            watched[placement] = watched.GetValueOrDefault(placement) + 1;
            net.FireRewardedVideoRewarded(placement);
            // Now and then the network reports one reward twice.
            if (Rng.NextDouble() < 0.1) Later(Rng.NextSingle() * 0.5f, () => net.FireRewardedVideoRewarded(placement));
        }

        private void LoadBanner()
        {
            double r = Rng.NextDouble();
            if (r < 0.5) Later(0.2f + Rng.NextSingle(), net.FireBannerLoaded);
            else if (r < 0.9) Later(r < 0.7 ? 0f : Rng.NextSingle() * 2f, () => net.FireBannerLoadFailed());
            // else: silence
        }
    }
}

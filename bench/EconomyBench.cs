using System.Globalization;
using NearMiss.Game.Autopilot;
using NearMiss.Game.Content;
using NearMiss.Game.Headless;
using NearMiss.Game.Racing;
using NearMiss.Game.Rewards;
using NearMiss.Platform.Services;

namespace NearMiss.Bench;

/// <summary>
/// What a player earns: headless races driven by the autopilot at three skill levels measure the coins and the
/// minutes of one race; simulated players then play one hour a day on those races, some watching the videos the
/// game offers (to the ad network's default caps) and some not, and buy the cheapest car they do not own as soon
/// as they can. Prints coins per hour of play and the hours of play to each car, per kind of player.
/// </summary>
public static class EconomyBench
{
    private const string Usage = "usage: economy [--races N] [--seconds N] [--seed N] [--hours N]";

    /// <summary>Seconds around a race that are not racing: countdown, crash screen and results, the garage, loading.</summary>
    private const double RaceOverheadSeconds = 30;
    /// <summary>Seconds a watched video costs: the video itself and getting to it.</summary>
    private const double VideoSeconds = 20;
    private const double SessionSeconds = 3600;

    private sealed record Skill(string Name, float LapseEvery, float Lapse, float NearMissGap, float Cruise);

    // The autopilot alone drives for ever; a person looks away now and then (here: lets go of every input), and
    // a newer one keeps a wider berth of the cars passed.
    private static readonly Skill[] Skills =
    {
        new("novice", 0.8f, 2.5f, 3f, 100f),
        new("regular", 1.2f, 2f, 2f, 115f),
        new("expert", 10f, 1.2f, 0.8f, 135f),
    };

    private sealed record RaceSample(int Mode, double Seconds, int Coins, string EndedBy);

    public static int Run(string[] args)
    {
        int races = 32, seed = 1;
        float seconds = 300f;
        double hours = 12;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = v != null;
            switch (a)
            {
                case "--races": ok = ok && int.TryParse(v, out races) && races > 0; break;
                case "--seconds": ok = ok && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0; break;
                case "--seed": ok = ok && int.TryParse(v, out seed); break;
                case "--hours": ok = ok && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out hours) && hours > 0; break;
                default: ok = false; break;
            }
            if (!ok) { Console.Error.WriteLine(Usage); return 2; }
            i++;
        }

        Console.WriteLine($"economy: {races} races per skill (modes in turn, at most {seconds:0} s each, seed {seed}), car 0, HighwayDay; "
            + $"{RaceOverheadSeconds:0} s around each race, {VideoSeconds:0} s per video, one hour of play a day");

        var samples = new Dictionary<string, List<RaceSample>>();
        foreach (var skill in Skills)
        {
            var list = samples[skill.Name] = new List<RaceSample>();
            try
            {
                for (int r = 0; r < races; r++)
                {
                    int mode = r % 4;
                    int lapseSeed = seed * 1000 + r;
                    RaceAutopilot.Tuning = a =>
                    {
                        a.lapseEverySeconds = skill.LapseEvery; a.lapseSeconds = skill.Lapse; a.lapseSeed = lapseSeed;
                        a.nearMissGap = skill.NearMissGap; a.cruiseSpeed = skill.Cruise;
                    };
                    var store = new MemoryPrefBackend();
                    var report = HeadlessRace.RunRace(new RaceRunSettings { Mode = mode, Car = 0, Seed = seed + r, Seconds = seconds, Store = store });
                    // Everything the race paid: the run's coins and the coins picked up on the road.
                    int coins = store.LoadAll().TryGetValue(RacingKeys.Currency, out var c) ? (int)c.Int : report.coins_total;
                    list.Add(new RaceSample(mode, report.racing_seconds, coins, report.ended_by));
                }
            }
            finally { RaceAutopilot.Tuning = null; }
            double s = list.Sum(x => x.Seconds), k = list.Sum(x => x.Coins);
            string ended = string.Join(",", list.GroupBy(x => x.EndedBy).Select(g => $"{g.Key} {g.Count()}"));
            double racingPerHour = k / (s + list.Count * RaceOverheadSeconds) * 3600;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {skill.Name,-8} races: mean {s / list.Count,5:0} s racing, {k / list.Count,5:0} coins ({list.Min(x => x.Coins)} to {list.Max(x => x.Coins)}), {racingPerHour,6:0} coins per hour of play from racing alone; ended by {ended}"));
        }

        // The catalogue, as the races built it.
        var cars = Orvo_PlayerCars.Instance.cars.Select(c => (name: c.vehicleName, price: c.price)).ToArray();
        Console.WriteLine("cars: " + string.Join(", ", cars.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.name} {c.price:N0}"))));
        Console.WriteLine();
        Console.WriteLine("player                       coins/hour  hours to each car (" + string.Join(", ", cars.Skip(1).Select(c => c.name)) + ")");
        foreach (var skill in Skills)
            foreach (var kind in Enum.GetValues<Kind>())
            {
                var (perHour, reached) = Simulate(samples[skill.Name], kind, cars.Select(c => c.price).ToArray(), hours);
                string times = string.Join("  ", reached.Skip(1).Select(h => h is double x ? x.ToString("0.00", CultureInfo.InvariantCulture) : ">" + hours.ToString("0", CultureInfo.InvariantCulture)));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {skill.Name + " " + KindName(kind),-26} {perHour,10:0}  {times}"));
            }
        return 0;
    }

    private enum Kind { RacesOnly, Videos, VideosAndFreeCar }

    private static string KindName(Kind k) => k switch
    {
        Kind.RacesOnly => "races only",
        Kind.Videos => "+ videos",
        _ => "+ videos, free car",
    };

    /// <summary>
    /// One simulated player over <paramref name="hours"/> of play: returns the coins earned per hour (spending not
    /// counted) and the hour of play at which each car was owned (car 0 at 0; null when not reached).
    /// </summary>
    private static (double perHour, double?[] reached) Simulate(List<RaceSample> races, Kind kind, int[] prices, double hours)
    {
        var caps = RewardedCaps.Defaults();
        var watched = new Dictionary<string, List<double>>();
        bool videos = kind != Kind.RacesOnly;
        var owned = new double?[prices.Length];
        for (int i = 0; i < prices.Length; i++) if (prices[i] <= 0) owned[i] = 0;
        double played = 0, limit = hours * 3600;
        long wallet = WelcomeGift.Coins, earned = WelcomeGift.Coins;
        int raceIndex = 0, day = 0, streak = 0;
        var daily = GarageScene.DailyRewards();

        // Real time: each day one session of an hour; the caps count in real time.
        double Clock() => day * 86400.0 + (played - (day * SessionSeconds));
        bool MayWatch(string placement)
        {
            if (!videos) return false;
            if (!caps.TryGetValue(placement, out var cap)) return true;
            var times = watched.TryGetValue(placement, out var l) ? l : watched[placement] = new List<double>();
            double now = Clock();
            return times.Count(t => cap.PeriodSeconds <= 0 || t > now - cap.PeriodSeconds) < cap.MaxShows;
        }
        void Watch(string placement, long coins)
        {
            watched.TryAdd(placement, new List<double>());
            watched[placement].Add(Clock());
            played += VideoSeconds;
            wallet += coins; earned += coins;
        }
        void Buy()
        {
            while (true)
            {
                int next = -1;
                for (int i = 0; i < prices.Length; i++)
                    if (owned[i] == null && (next < 0 || prices[i] < prices[next])) next = i;
                if (next < 0 || wallet < prices[next]) return;
                wallet -= prices[next];
                owned[next] = played / 3600;
            }
        }

        while (played < limit)
        {
            // A new day's session: the daily reward first.
            var entry = daily[Math.Min(day, daily.Count - 1)];
            if (videos && MayWatch("ClaimDailyReward") && entry.rewardKind is RewardKind.Currency or RewardKind.Car)
            {
                if (entry.rewardKind == RewardKind.Car && entry.carIndex >= 0 && entry.carIndex < prices.Length)
                {
                    Watch("ClaimDailyReward", 0);
                    owned[entry.carIndex] ??= played / 3600;
                }
                else Watch("ClaimDailyReward", entry.rewardAmount);
            }
            else { wallet += DailyRewardCarousel.PlainClaimCoins; earned += DailyRewardCarousel.PlainClaimCoins; }
            if (kind == Kind.VideosAndFreeCar && MayWatch("TuningBonus"))
            {
                // The free-car offer of the dearest car not owned.
                int dearest = -1;
                for (int i = 0; i < prices.Length; i++) if (owned[i] == null && (dearest < 0 || prices[i] > prices[dearest])) dearest = i;
                if (dearest >= 0) { Watch("TuningBonus", 0); owned[dearest] = played / 3600; }
            }

            double sessionEnd = Math.Min(limit, (day + 1) * SessionSeconds);
            while (played < sessionEnd)
            {
                var race = races[raceIndex++ % races.Count];
                played += race.Seconds + RaceOverheadSeconds;
                wallet += race.Coins; earned += race.Coins;
                // Triple coins after the race: the video pays twice the race's coins again.
                if (MayWatch("TripleCoins")) Watch("TripleCoins", 2L * race.Coins);
                // Back in the garage: the streak (one video a visit) and the free coins.
                if (MayWatch("Main_Menu"))
                {
                    streak = (streak + 1) % RewardedStreak.Steps;
                    Watch("Main_Menu", streak is >= 1 and <= 5 ? RewardedStreak.StepCoins : 0);
                }
                if (MayWatch("BaseCoinsReward")) Watch("BaseCoinsReward", RewardManager.BaseCoins);
                Buy();
            }
            Buy();
            day++;
        }
        return (earned / (played / 3600), owned);
    }
}

/*
 * Checks how the services settings file is created, read, repaired in memory and kept out of the
 * log. Tests write a file through ServicesFiles or let the first read of ServiceSettings.Current
 * create one, then look at the loaded values and the log entries. Order matters: the host comes
 * first, because it sets the config folder, and the file must be in place before Current is read.
 * The last test plays a whole launch with ads, push and analytics and searches the log for
 * identifiers.
 */
namespace NearMiss.Tests.Platform;

/// <summary>Files of the config folder for the services tests.</summary>
internal static class ServicesFiles
{
    /// <summary>
    /// Creates the config folder if needed and replaces a file of the same name, so a test can call
    /// it right after starting a host. Returns the full path for reading the file back.
    /// </summary>
    public static string Write(string name, string text)
    {
        Directory.CreateDirectory(Application.ConfigPath);
        var path = Path.Combine(Application.ConfigPath, name);
        File.WriteAllText(path, text);
        return path;
    }
}

/// <summary>The services settings file, and what may and may not reach the log.</summary>
public class ServicesSettingsTests
{
    [Fact]
    public void A_missing_settings_file_is_written_with_fresh_identifiers_that_later_launches_read_back()
    {
        string folder = Path.Combine(Path.GetTempPath(), "nearmiss-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            ServiceSettings first, again, other;
            using (TestHost.Bare(new HostOptions { ConfigPath = folder }))
            {
                first = ServiceSettings.Current;
                Assert.True(File.Exists(ServiceSettings.PathIn(folder)));
                Assert.Equal(0, Log.Count(LogLevel.Error));
            }
            // The same folder stands for a later launch, so the identifiers must match; the host
            // on the next line is given no folder and must get identifiers of its own.
            using (TestHost.Bare(new HostOptions { ConfigPath = folder })) again = ServiceSettings.Current;
            using (TestHost.Bare()) other = ServiceSettings.Current;

            Assert.Equal((first.AppKey, first.PushAppId, first.AdUnits.Interstitial), (again.AppKey, again.PushAppId, again.AdUnits.Interstitial));
            Assert.NotEqual(first.AppKey, other.AppKey);
            Assert.NotEqual(first.AdUnits.RewardedVideo, other.AdUnits.RewardedVideo);
            Assert.Equal((1f, 1f), (again.LoadDelaySeconds, again.FillRate));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The cases are a truncated object, a bare null, an array at the root, text where a number
    /// belongs and a list where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{ \"loadDelaySeconds\": 0.5, ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"loadDelaySeconds\": \"soon\" }")]
    [InlineData("{ \"capping\": [\"Crashed\"] }")]
    public void A_malformed_settings_file_logs_one_error_and_the_defaults_still_show_ads(string text)
    {
        using var host = TestHost.Bare();
        string path = ServicesFiles.Write(ServiceSettings.FileName, text);

        var settings = ServiceSettings.Current;
        var net = Ads.UseSandbox();
        Ads.Init(settings.AppKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        Ads.LoadInterstitial();
        host.RunSeconds(1.1f);

        Assert.True(Ads.IsInterstitialReady());
        // The truncated case contains a delay of 0.5, so 1 shows that the defaults replace the
        // whole file and nothing is taken from its readable part.
        Assert.Equal(1f, net.Settings.LoadDelaySeconds);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("ads.json is malformed", errors[0].Message);
        // The malformed file stays as it was, so whoever edited it can still correct it.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void Out_of_range_numbers_in_the_settings_are_kept_in_range()
    {
        using var host = TestHost.Bare();
        ServicesFiles.Write(ServiceSettings.FileName,
            "{ \"loadDelaySeconds\": -3, \"fillRate\": 7, \"failures\": { \"interstitialLoad\": -1 }, \"capping\": { \"Crashed\": { \"maxShows\": -2 } } }");
        var s = ServiceSettings.Current;
        // Values move to the nearest bound: a delay of -3 becomes 0, a fill rate of 7 becomes 1, a
        // failure rate of -1 becomes 0 and a show limit of -2 becomes 0. This counts as normal
        // reading, so no error is logged.
        Assert.Equal((0f, 1f, 0f, 0), (s.LoadDelaySeconds, s.FillRate, s.Failures.InterstitialLoad, s.Capping["Crashed"].MaxShows));
        Assert.Equal(0, Log.Count(LogLevel.Error));
    }

    [Fact]
    public void No_key_or_identifier_reaches_the_log_through_a_whole_launch()
    {
        using var host = TestHost.Bare();
        var s = ServiceSettings.Current;
        // The launch sequence of the game's services, with a wrong key in between.
        Analytics.Initialize();
        // The wrong key contains the real one, so a message that echoed the rejected key would
        // also be caught by the search below. The second push identifier works the same way.
        Ads.InitWithFormats("wrong-" + s.AppKey);
        Ads.Init(s.AppKey, AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        Ads.InitWithFormats(s.AppKey);
        Analytics.SubscribeAdImpressions();
        Push.Initialize(s.PushAppId);
        Push.Initialize("other-" + s.PushAppId);
        _ = Push.RequestPermissionAsync(true);
        Ads.LoadInterstitial();
        Ads.LoadBanner(AdSize.Banner, BannerPosition.Top);
        Ads.OnBannerAdLoadedEvent += _ => Ads.DisplayBanner();
        new BannerAd(s.AdUnits.MediumRectangle).LoadAd();
        host.RunSeconds(1.1f);
        Ads.ShowInterstitial("AppStart");
        host.RunSeconds(4f);
        Ads.Sandbox!.CloseShowing();
        host.RunSeconds(11f);
        Ads.ShowRewardedVideo("TripleCoins");
        host.RunSeconds(11f);
        Ads.Sandbox.CloseShowing();

        Assert.True(Log.Contains("the app key does not match", LogLevel.Error));
        // Shows that ads really ran; without this, an empty list of leaks could come from a launch
        // that logged very little.
        Assert.True(Analytics.Impressions.Count >= 4);
        var secrets = new[] { s.AppKey, s.PushAppId, s.AdUnits.Interstitial, s.AdUnits.RewardedVideo, s.AdUnits.Banner, s.AdUnits.MediumRectangle };
        var leaks = Log.Entries.Where(e => secrets.Any(k => e.Message.Contains(k))).Select(e => e.Message).ToList();
        Assert.Empty(leaks);
    }
}

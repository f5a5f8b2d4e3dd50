/*
 * Drives `Analytics`, and in the last test `RemoteConfig` as well, through a bare host and checks
 * what ends up in the events file, the in-memory lists and the log. Events go out through static
 * calls and are read back as parsed JSON lines. Remote values take the opposite path: a test
 * writes remote-config.json, initialises, and steps frames until the values appear. The order
 * matters, because events sent and values asked for before `Initialize` meet an uninitialised
 * service.
 */
using System.Text.Json;

namespace NearMiss.Tests.Platform;

/// <summary>The analytics SDK: its events file, remote values and the ad impression subscription.</summary>
public class AnalyticsTests
{
    /// <summary>
    /// Parses each line by itself, so a line that is not whole JSON throws and fails the test.
    /// `Clone` detaches the element from its `JsonDocument`, which nothing here keeps.
    /// </summary>
    private static List<JsonElement> Lines()
        => File.ReadAllLines(Analytics.EventsPath).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private static void WriteRemote(string text) => ServicesFiles.Write("remote-config.json", text);

    [Fact]
    public void Ad_events_and_impressions_are_appended_as_json_lines_with_absent_fields_as_null()
    {
        using var host = TestHost.Bare();
        var net = Ads.UseScripted();
        // Sent before `Initialize`, so it must leave one log message and no line; otherwise it
        // would take index 0 below.
        Analytics.NewAdEvent(AdAction.Show, AdType.Interstitial, "early", "dropped");
        Analytics.Initialize();
        // Repeating both calls must change nothing: a second live subscription would write each
        // impression twice and break the counts below.
        Analytics.Initialize();
        Analytics.SubscribeAdImpressions();
        Analytics.SubscribeAdImpressions();

        Analytics.NewAdEvent(AdAction.Show, AdType.RewardedVideo, "sandbox", "TripleCoins");
        net.FireImpressionData(new ImpressionData(0.012, "rewarded_video", "sandbox", "TripleCoins"));
        net.FireImpressionData(new ImpressionData(null, null, null, null));
        // A null impression adds nothing, while one whose fields are all null still gets its line:
        // one ad event plus two impressions makes three.
        net.FireImpressionData(null);

        var lines = Lines();
        Assert.Equal(3, lines.Count);
        Assert.Equal(("ad", "Show", "RewardedVideo", "sandbox", "TripleCoins"),
            (lines[0].GetProperty("event").GetString(), lines[0].GetProperty("action").GetString(), lines[0].GetProperty("adType").GetString(),
             lines[0].GetProperty("sdkName").GetString(), lines[0].GetProperty("placement").GetString()));
        Assert.Equal(0.012, lines[1].GetProperty("revenue").GetDouble());
        foreach (var field in new[] { "revenue", "adUnit", "adNetwork", "placement" })
            Assert.Equal(JsonValueKind.Null, lines[2].GetProperty(field).ValueKind);
        Assert.Equal(2, Analytics.Impressions.Count);
        Assert.Single(Analytics.AdEvents);
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains("before initialisation")));
    }

    [Fact]
    public void Remote_values_are_ready_after_loading_fall_back_to_defaults_and_announce_changes()
    {
        using var host = TestHost.Bare();
        WriteRemote("{ \"AdPlacements\": \"1,0,1,1,1,1,1,1,1,1\", \"Flag\": true, \"Count\": 3 }");
        int updates = 0;
        Analytics.OnRemoteConfigsUpdatedEvent += () => updates++;
        Assert.False(Analytics.IsRemoteConfigsReady());
        // The file already holds a value, yet the default comes back because nothing has been
        // loaded.
        Assert.Equal("dflt", Analytics.GetRemoteConfigsValueAsString("AdPlacements", "dflt"));

        Analytics.Initialize();
        host.Frame();
        Assert.True(Analytics.IsRemoteConfigsReady());
        Assert.Equal(1, updates);
        Assert.Equal("1,0,1,1,1,1,1,1,1,1", Analytics.GetRemoteConfigsValueAsString("AdPlacements", "dflt"));
        // A JSON boolean and a number come back as their JSON text.
        Assert.Equal(("true", "3"), (Analytics.GetRemoteConfigsValueAsString("Flag"), Analytics.GetRemoteConfigsValueAsString("Count")));
        Assert.Equal("dflt", Analytics.GetRemoteConfigsValueAsString("Missing", "dflt"));

        host.RunSeconds(2f);
        Assert.Equal(1, updates); // nothing changed
        WriteRemote("{ \"AdPlacements\": \"0,0,0,0,0,0,0,0,0,0\" }");
        // A changed file has to be noticed within 1.1 seconds of frames, without another
        // `Initialize`.
        host.RunSeconds(1.1f);
        Assert.Equal(2, updates);
        Assert.Equal("0,0,0,0,0,0,0,0,0,0", Analytics.GetRemoteConfigsValueAsString("AdPlacements", "dflt"));

        // Deleting the file counts as a change too: it raises the event and drops the loaded
        // values, so the default returns.
        File.Delete(Path.Combine(Application.ConfigPath, "remote-config.json"));
        host.RunSeconds(1.1f);
        Assert.Equal(3, updates);
        Assert.Equal("dflt", Analytics.GetRemoteConfigsValueAsString("AdPlacements", "dflt"));
    }

    /// <summary>
    /// Malformed covers more than broken syntax: the first text lacks its closing brace, while the
    /// second is valid JSON with an array at the root.
    /// </summary>
    [Theory]
    [InlineData("{ \"AdPlacements\": \"1,0\" ")]
    [InlineData("[\"AdPlacements\"]")]
    [InlineData("")]
    public void A_malformed_remote_values_file_logs_one_error_gives_defaults_and_stays_as_it_is(string text)
    {
        using var host = TestHost.Bare();
        WriteRemote(text);
        Analytics.Initialize();
        RemoteConfig.Options.DelaySeconds = 0;
        RemoteConfig.InitializeServicesAsync();
        host.Frame();
        RemoteConfig.SignInAnonymouslyAsync();
        host.Frame();
        var fetch = RemoteConfig.FetchConfigsAsync(new { }, new { });
        host.RunSeconds(3f);

        Assert.True(Analytics.IsRemoteConfigsReady());
        Assert.Equal("dflt", Analytics.GetRemoteConfigsValueAsString("AdPlacements", "dflt"));
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.True(RemoteConfig.AppConfig.GetBool("ConsentWindow", true));
        // Both services have started and three seconds of frames have passed, so an error logged
        // at each look at the file would show up as more than one.
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("remote-config.json is malformed", errors[0].Message);
        Assert.Equal(text, File.ReadAllText(Path.Combine(Application.ConfigPath, "remote-config.json")));
    }
}

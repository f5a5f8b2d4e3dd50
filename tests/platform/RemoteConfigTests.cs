/*
 * Drives RemoteConfig through start-up, anonymous sign-in and fetch, and checks what a caller sees
 * when the steps succeed, fail or come in the wrong order. The Gate component awaits the steps in
 * its Start and records its progress in a journal. The tests write a JSON file, run the host's
 * frames and then compare the journal, the FetchCompleted responses and the values in AppConfig.
 * Steps take real time, so a test has to run enough seconds before it looks.
 */
namespace NearMiss.Tests.Platform;

/// <summary>The remote-configuration service: start-up, sign-in, fetch, typed reads and injected failures.</summary>
public class RemoteConfigTests
{
    /// <summary>Runs the consent gate's start-up sequence from inside the frame loop and journals it.</summary>
    public sealed class Gate : Behaviour
    {
        public readonly List<string> Journal = new();
        public int MainThread;

        /// <summary>
        /// An async void method hands its caller no task to watch, so the catch turns a failed step
        /// into a journal entry that a test can read. The steps after the failed one are skipped.
        /// </summary>
        protected override async void Start()
        {
            MainThread = Environment.CurrentManagedThreadId;
            try
            {
                await RemoteConfig.InitializeServicesAsync();
                Note("started");
                if (!RemoteConfig.IsSignedIn) await RemoteConfig.SignInAnonymouslyAsync();
                Note("signed in");
                await RemoteConfig.FetchConfigsAsync(new UserAttributes(), new AppAttributes());
                Note("fetched");
            }
            catch (RemoteConfigException e) { Note("failed: " + e.Message); }
        }

        /// <summary>
        /// A step that resumes on another thread, or without a synchronization context, gets a
        /// suffix, which makes the exact comparisons in the tests fail.
        /// </summary>
        private void Note(string what)
            => Journal.Add(Environment.CurrentManagedThreadId == MainThread && SynchronizationContext.Current != null ? what : what + " OFF THE MAIN THREAD");
    }

    public record UserAttributes;
    public record AppAttributes;

    private static void WriteRemote(string text) => ServicesFiles.Write("remote-config.json", text);

    [Fact]
    public void A_fetch_resumes_in_the_frame_loop_and_reads_typed_values_with_defaults()
    {
        using var host = TestHost.Bare();
        WriteRemote("{ \"ConsentWindow\": false, \"Ratio\": 0.5, \"Word\": \"maybe\" }");
        var responses = new List<ConfigResponse>();
        RemoteConfig.FetchCompleted += responses.Add;
        var gate = new SceneObject("gate").AddComponent<Gate>();

        host.RunSeconds(0.2f);
        Assert.Empty(gate.Journal); // every step takes a quarter of a second of real time
        // Three steps of 0.25 s need about 0.75 s, and 1.2 s have passed by the end of this run.
        host.RunSeconds(1f);

        Assert.Equal(new[] { "started", "signed in", "fetched" }, gate.Journal);
        Assert.Equal(new[] { new ConfigResponse(ConfigRequestStatus.Success, ConfigOrigin.Remote) }, responses);
        var config = RemoteConfig.AppConfig;
        Assert.False(config.GetBool("ConsentWindow", true));
        Assert.True(config.GetBool("Missing", true));
        Assert.True(config.GetBool("Word", true)); // not a bool: the default
        Assert.Equal(0.5f, config.GetFloat("Ratio"));
        Assert.Equal("{}", RemoteConfig.LastUserAttributes);
        Assert.NotNull(RemoteConfig.PlayerId);
    }

    /// <summary>
    /// A Failed response is expected in the fetch case alone: when start-up or sign-in fails, Gate
    /// leaves its try block before it calls FetchConfigsAsync.
    /// </summary>
    [Theory]
    [InlineData("startup", "failed: services start-up failed", 0)]
    [InlineData("signin", "failed: anonymous sign-in failed", 0)]
    [InlineData("fetch", "failed: fetch failed (injected failure)", 1)]
    public void Injected_failures_fault_the_awaited_step_and_a_failed_fetch_is_reported(string failing, string expected, int failedFetches)
    {
        using var host = TestHost.Bare();
        WriteRemote("{ \"ConsentWindow\": false }");
        RemoteConfig.Options.FailStartup = failing == "startup";
        RemoteConfig.Options.FailSignIn = failing == "signin";
        RemoteConfig.Options.FailFetch = failing == "fetch";
        var responses = new List<ConfigResponse>();
        RemoteConfig.FetchCompleted += responses.Add;
        var gate = new SceneObject("gate").AddComponent<Gate>();
        host.RunSeconds(2f);

        Assert.Equal(expected, gate.Journal.Last());
        Assert.Equal(failedFetches, responses.Count(r => r.RequestStatus == ConfigRequestStatus.Failed));
        // The file says false and the default passed here is true, so true shows that the file's
        // value was not taken.
        Assert.True(RemoteConfig.AppConfig.GetBool("ConsentWindow", true)); // nothing fetched: defaults
    }

    [Fact]
    public void A_fetch_before_sign_in_fails_through_its_event_and_task_without_throwing()
    {
        using var host = TestHost.Bare();
        var responses = new List<ConfigResponse>();
        RemoteConfig.FetchCompleted += responses.Add;
        var fetch = RemoteConfig.FetchConfigsAsync(new UserAttributes(), new AppAttributes());
        var signIn = RemoteConfig.SignInAnonymouslyAsync();
        host.RunSeconds(1f);

        // A faulted task wraps its error in an AggregateException, hence InnerException. Reading
        // it here, instead of awaiting the task, keeps the error from being rethrown in the test.
        Assert.IsType<RemoteConfigException>(fetch.Exception!.InnerException);
        Assert.True(signIn.IsFaulted);
        Assert.Equal(ConfigRequestStatus.Failed, responses.Single().RequestStatus);
    }
}

/*
 * Checks that the push SDK answers a permission request with the value held in the settings and
 * writes its steps to the log. A request made before Push.Initialize comes back false, while one
 * made after it stays pending until the next frame.
 */
namespace NearMiss.Tests.Platform;

/// <summary>The push SDK: start-up and the permission request, both in the log.</summary>
public class PushTests
{
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public async Task The_permission_request_is_answered_from_the_settings_and_logged(bool granted, bool fallback, bool opensSettings)
    {
        using var host = TestHost.Bare();
        ServiceSettings.Use(new ServiceSettings { PushPermissionGranted = granted });
        var early = Push.RequestPermissionAsync(fallback);
        host.Frame();
        Assert.True(early.IsCompletedSuccessfully);
        Assert.False(await early);

        Push.Initialize(ServiceSettings.Current.PushAppId);
        Push.Initialize(ServiceSettings.Current.PushAppId);
        var answer = Push.RequestPermissionAsync(fallback);
        Assert.False(answer.IsCompleted); // answered inside the frame loop
        host.Frame();

        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Equal(granted, await answer);
        // The settings screen opens just when permission is refused and the caller asked for the
        // fallback; of the three cases, that is (false, true).
        Assert.Equal(opensSettings, Push.OpenedSettings);
        Assert.True(Log.Contains("push: initialised"));
        Assert.True(Log.Contains("push: notification permission " + (granted ? "granted" : "refused")));
        Assert.Equal(opensSettings, Log.Contains("push: opening the notification settings screen"));
        Assert.False(Log.Contains(ServiceSettings.Current.PushAppId));
    }
}

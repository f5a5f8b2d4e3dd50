/*
 * Loads the day highway and checks that a player exists while the race still waits, then that 4.2
 * seconds complete the countdown.
 */
using NearMiss.Game;
using NearMiss.Platform;

namespace NearMiss.Tests.Game;

public class SpineSmokeTests
{
    [Fact]
    public void HighwayDayStartsARaceAfterTheCountdown()
    {
        using var host = TestHost.Game("HighwayDay");
        host.Frames(2);
        var race = Orvo_GamePlayHandler.Instance;
        Assert.NotNull(race);
        Assert.NotNull(race!.player);
        Assert.False(race.gameStarted);
        host.RunSeconds(4.2f);
        Assert.True(race.gameStarted);
    }
}

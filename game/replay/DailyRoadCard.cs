using System.Globalization;
using NearMiss.Game.Garage;

namespace NearMiss.Game.Replay;

/// <summary>The road choice's DAILY card: today's road and mode, today's best and yesterday's; a click races it.</summary>
public sealed class DailyRoadCard : Behaviour
{
    public Orvo_MainMenuHandler? handler;
    public Text? road;
    public Text? bests;
    private DateOnly shownFor;

    protected override void OnEnable() => Refresh();

    protected override void Update() { if (DailyRoad.Today != shownFor) Refresh(); }

    private void Refresh()
    {
        var today = DailyRoad.Today;
        shownFor = today;
        var (scene, mode) = DailyRoad.Road(today);
        if (road != null) road.Value = $"{RoadName(scene)}  ·  {RecordsScreen.ModeName(mode)}";
        if (bests != null) bests.Value = $"TODAY'S BEST {Best(today)}   ·   YESTERDAY'S {Best(today.AddDays(-1))}";
    }

    private static string Best(DateOnly day)
    {
        var h = DailyRoad.Best(day);
        return h == null ? "-" : Math.Round(h.score).ToString("N0", CultureInfo.InvariantCulture);
    }

    private static string RoadName(string scene) => scene switch
    {
        "HighwayDay" => "HIGHWAY DAY", "HighwayNight" => "HIGHWAY NIGHT", "CityDay" => "CITY DAY", "CityNight" => "CITY NIGHT",
        _ => scene.ToUpperInvariant(),
    };

    /// <summary>Races today's daily road with the car on show; the player's own choice of road and mode stays.</summary>
    public void Race()
    {
        if (handler == null) return;
        var chosen = GarageKeys.ChosenRoad;
        GarageKeys.ChosenRoad = DailyRoad.Arm(DailyRoad.Today);
        handler.StartRace();
        GarageKeys.ChosenRoad = chosen;
    }
}

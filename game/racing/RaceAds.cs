namespace NearMiss.Game.Racing;

/// <summary>The ad layer's piece of a race scene. The results' rewarded video is paid by the race's reward events handler.</summary>
public sealed class RaceAds : Behaviour
{
}

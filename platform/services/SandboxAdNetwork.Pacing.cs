namespace NearMiss.Platform.Services;

// Pacing of interstitials on the network's side: the placement caps plus the shared gap after any full-screen ad,
// and the opportunities a placement passes over at the start of a launch.
public sealed partial class SandboxAdNetwork
{
    private double lastFullScreenEnd = double.NegativeInfinity;
    private readonly Dictionary<string, (int count, long frame)> opportunities = new(StringComparer.Ordinal);

    /// <summary>Real time the last full-screen ad closed; negative infinity before the first.</summary>
    public double LastFullScreenEnd => lastFullScreenEnd;

    private bool InterstitialCapped(string placement)
    {
        // Counted first, so that the launch's first chance of a placement is used up whatever else holds it back.
        bool passedOver = PassOver(placement);
        return passedOver || InsideSharedGap() || IsCapped(placement);
    }

    /// <summary>Whether an interstitial would come too soon after the last full-screen ad (a rewarded video counts).</summary>
    public bool InsideSharedGap() => Now - lastFullScreenEnd < settings.MinSecondsBetweenFullScreenAds;

    // The first SkipFirst chances of a placement in a launch are passed over; asking twice in one frame is one chance.
    private bool PassOver(string placement)
    {
        if (!settings.Capping.TryGetValue(placement, out var cap) || cap.SkipFirst <= 0) return false;
        long frame = Time.FrameCount;
        var (count, last) = opportunities.GetValueOrDefault(placement, (0, -1));
        if (last == frame) return count <= cap.SkipFirst;
        if (count >= cap.SkipFirst) return false;
        opportunities[placement] = (count + 1, frame);
        return true;
    }

    private void FullScreenEnded() => lastFullScreenEnd = Now;
}

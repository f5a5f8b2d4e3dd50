using NearMiss.Platform;

namespace NearMiss.Game;

/// <summary>Near-miss score pop-ups. Only the side enumeration lives here until the display itself lands.</summary>
public partial class Orvo_UIDynamicScoreDisplayer : Behaviour
{
    /// <summary>Where a near miss happened.</summary>
    public enum Side { Left = 0, Right = 1, Center = 2 }
}

namespace NearMiss.Game.Garage;

/// <summary>
/// An item on a customisation shop page, as the page sees it: a click on its tile tries it on the car on show (an
/// owned item is worn at once, for free); the page's BUY button pays for the item tried on; leaving the page takes
/// an unbought try-on off.
/// </summary>
public interface ITryOnItem
{
    /// <summary>What the item costs (0 or less: free).</summary>
    int Price { get; }

    /// <summary>Whether the car on show owns the item (free items are always owned).</summary>
    bool OwnedNow();

    /// <summary>Whether the car on show wears the item as stored.</summary>
    bool WornNow();

    /// <summary>Pays for the item and fits it (the not-enough-coins message when short).</summary>
    void Buy();

    /// <summary>Puts back what the car on show wears as stored.</summary>
    void TakeOff();
}

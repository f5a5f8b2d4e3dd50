/*
 * Polls the handler's car index and the catalogue's length every frame, but rewrites the label
 * only when one of them differs from the pair last written.
 */
using System.Globalization;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Garage;

/// <summary>Shows which car of the catalogue is on show, as "2 / 6".</summary>
public sealed class GarageCarCounter : Behaviour
{
    public Orvo_MainMenuHandler? handler;
    public Text? label;

    private int shownIndex = -1, shownCount = -1;

    protected override void Update()
    {
        if (handler == null || label == null) return;
        int index = handler.carIndex, count = Orvo_PlayerCars.Instance.cars.Length;
        if (index == shownIndex && count == shownCount) return;
        shownIndex = index; shownCount = count;
        // carIndex counts from 0, so index 1 of 6 reads "2 / 6".
        label.Value = (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
    }
}

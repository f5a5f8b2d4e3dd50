/*
 * Swaps the nitro popup with the mode menu: TryShowNitroOffer first hides the popup through
 * Detect, then opens it only if the car's nosState is false, and CloseOffer brings the menu back.
 */
using NearMiss.Game.Garage;

namespace NearMiss.Game.Rewards;

/// <summary>Before the mode choice, offers nitro for a rewarded video when the car on show has none.</summary>
public sealed class NitroOfferManager : Behaviour
{
    public SceneObject? nitroOfferPopup;
    public SceneObject? modSelectionMenu;
    private Orvo_ModApplier? modApplier;

    public void Detect()
    {
        modApplier = FindFirstObjectByType<Orvo_ModApplier>();
        if (nitroOfferPopup.Exists()) nitroOfferPopup!.SetActive(false);
    }

    public void TryShowNitroOffer()
    {
        Detect();
        var upgrades = modApplier.Exists() ? modApplier!.upgradeManager : null;
        // Without an applier or upgrade manager no offer is made; the popup stays hidden and the
        // menu is left as it was.
        if (upgrades == null || upgrades.nosState) return;
        ShowOffer();
    }

    public void ShowOffer()
    {
        if (nitroOfferPopup.Exists()) nitroOfferPopup!.SetActive(true);
        if (modSelectionMenu.Exists()) modSelectionMenu!.SetActive(false);
    }

    public void CloseOffer()
    {
        if (nitroOfferPopup.Exists()) nitroOfferPopup!.SetActive(false);
        if (modSelectionMenu.Exists()) modSelectionMenu!.SetActive(true);
    }
}

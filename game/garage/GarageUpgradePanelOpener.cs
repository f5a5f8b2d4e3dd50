namespace NearMiss.Game.Garage;

/// <summary>
/// What the garage's customise button calls: opens the upgrade panel, hides the garage menu while the panel is up and
/// brings the menu back once the panel closes, however it was closed. Lives on an object that stays active.
/// </summary>
public sealed class GarageUpgradePanelOpener : Behaviour
{
    public const string PanelName = "UpgradePanel";

    public Orvo_MainMenuHandler? handler;
    /// <summary>Where the scene's builder leaves the upgrade panel, looked up at each click (the panel may come later).</summary>
    [NotCopied] public IReadOnlyDictionary<string, object>? shared;

    private SceneObject? openPanel;

    /// <summary>Whether the upgrade panel is open from this button.</summary>
    public bool PanelOpen => openPanel.Exists() && openPanel!.ActiveInHierarchy;

    public void Open()
    {
        var h = handler.Exists() ? handler : Orvo_MainMenuHandler.Instance;
        var panel = FindPanel(h);
        if (panel == null)
        {
            Log.Warning("the upgrade panel is missing; nothing to customise with");
            return;
        }
        if (h != null) h.modCarPanel = panel;
        panel.SetActive(true);
        if (h != null && h.carSelectionMenu.Exists()) h.carSelectionMenu!.SetActive(false);
        openPanel = panel;
    }

    private SceneObject? FindPanel(Orvo_MainMenuHandler? h)
    {
        if (shared != null && shared.TryGetValue(PanelName, out var o) && o is SceneObject fromBuilder && fromBuilder.Exists()) return fromBuilder;
        if (h != null && h.modCarPanel.Exists()) return h.modCarPanel;
        var active = SceneObject.Find(PanelName);
        return active.Exists() ? active : null;
    }

    protected override void Update()
    {
        if (openPanel == null) return;
        if (PanelOpen) return;
        openPanel = null;
        var h = handler.Exists() ? handler : Orvo_MainMenuHandler.Instance;
        // Back to the garage, unless the player has moved on to another screen meanwhile.
        if (h != null && !AnyMenuShown(h)) h.EnableMenu(h.carSelectionMenu);
    }

    private static bool AnyMenuShown(Orvo_MainMenuHandler h)
        => Shown(h.optionsMenu) || Shown(h.carSelectionMenu) || Shown(h.modsSelectionMenu) || Shown(h.sceneSelectionMenu)
            || Shown(h.creditsMenu) || Shown(h.loadingScreen);

    private static bool Shown(SceneObject? o) => o.Exists() && o!.ActiveSelf;
}

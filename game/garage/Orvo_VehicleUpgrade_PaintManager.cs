namespace NearMiss.Game.Garage;

/// <summary>Paints every painted part of a car (the paint components on its object and children) at once.</summary>
public sealed class Orvo_VehicleUpgrade_PaintManager : Behaviour
{
    [NotCopied] public List<Orvo_VehicleUpgrade_Paint> paints = new();

    public void Initialize() => paints = GetComponentsInChildren<Orvo_VehicleUpgrade_Paint>(true);

    /// <summary>Paints, stores and marks owned the colour <paramref name="c"/> on every part, in order.</summary>
    public void Paint(Color c)
    {
        Initialize();
        foreach (var p in paints) if (p.Exists()) p.UpdatePaint(c);
    }

    /// <summary>The colour the car came with (its first painted part's), or null for a car without paint.</summary>
    public Color? StockColor()
    {
        Initialize();
        foreach (var p in paints) if (p.Exists()) return p.StockColor;
        return null;
    }

    /// <summary>Shows <paramref name="c"/> on every part without storing it.</summary>
    public void Preview(Color c)
    {
        Initialize();
        foreach (var p in paints) if (p.Exists()) p.PreviewPaint(c);
    }

    /// <summary>Puts the stored body colour back on every part (after a preview or a change of body material).</summary>
    public void Reapply()
    {
        Initialize();
        foreach (var p in paints)
        {
            if (!p.Exists() || !p.IsActiveAndEnabled) continue;
            // Enabling re-reads the stored colour, with the part's current colour as the default.
            p.Enabled = false;
            p.Enabled = true;
        }
    }
}

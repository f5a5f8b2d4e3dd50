namespace NearMiss.Platform.Interface;

/// <summary>Fades, disables or makes transparent to the pointer a whole branch of an interface.</summary>
public sealed class CanvasGroup : Behaviour
{
    [Designer] private float alpha = 1f;

    /// <summary>Multiplies the opacity of everything below, down through nested groups.</summary>
    public float Alpha
    {
        get => alpha;
        set { if (float.IsFinite(value)) alpha = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>When false, buttons, toggles and sliders below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the pointer passes through everything below to what lies underneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

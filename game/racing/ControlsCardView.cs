namespace NearMiss.Game.Racing;

/// <summary>Keeps a controls card's keyboard and gamepad cells showing the bindings as they are now.</summary>
public sealed class ControlsCardView : Behaviour
{
    /// <summary>Per row of <see cref="ControlBindings.CardRows"/>: the keyboard and the gamepad cell.</summary>
    public Text?[] keys = Array.Empty<Text?>();
    public Text?[] pads = Array.Empty<Text?>();

    protected override void OnEnable()
    {
        ControlBindings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable() => ControlBindings.Changed -= Refresh;

    public void Refresh()
    {
        for (int i = 0; i < ControlBindings.CardRows.Length; i++)
        {
            if (i < keys.Length && keys[i] != null) keys[i]!.Value = ControlBindings.CardKeyboardText(i);
            if (i < pads.Length && pads[i] != null) pads[i]!.Value = ControlBindings.CardPadText(i);
        }
    }
}

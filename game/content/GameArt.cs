namespace NearMiss.Game.Content;

/// <summary>Interface pieces drawn the same way on every screen.</summary>
public static class GameArt
{
    public static readonly Color Gold = new(1f, 0.8f, 0.1f, 1f);
    public static readonly Color GoldDark = new(0.9f, 0.52f, 0.02f, 1f);
    /// <summary>The quiet buttons' blue-grey, and its darker foot.</summary>
    public static readonly Color Steel = new(0.26f, 0.3f, 0.42f, 1f);
    public static readonly Color SteelDark = new(0.15f, 0.17f, 0.26f, 1f);

    /// <summary>A gold coin with a rim and an inner ring, sized by <paramref name="place"/>; never a raycast target.</summary>
    public static Image CoinIcon(Transform parent, UiPlace place)
    {
        var coin = Ui.Panel(parent, "Coin", place, Gold);
        coin.Shape = ImageShape.Circle;
        coin.Gradient = GradientDirection.Vertical; coin.GradientColor = GoldDark;
        coin.OutlineColor = new Color(0.55f, 0.3f, 0f, 1f); coin.OutlineWidth = place.Size.X >= 48 ? 4 : 3;
        coin.RaycastTarget = false;
        var inner = Ui.Panel(coin.Transform, "Inner", UiPlace.Fill(place.Size.X * 0.2f), new Color(1f, 0.9f, 0.4f, 0.55f));
        inner.Shape = ImageShape.Ring; inner.RingThickness = MathF.Max(2f, place.Size.X * 0.06f);
        inner.RaycastTarget = false;
        return coin;
    }
}

namespace NearMiss.Game.Rewards;

/// <summary>What a day of the daily carousel grants.</summary>
public enum RewardKind { Currency = 0, Car = 1, NitroCharge = 2, XPBoost = 3 }

/// <summary>One day of the daily reward carousel, set by the designer.</summary>
[Record]
public sealed class RewardData
{
    public RewardIcon icon = new();
    /// <summary>Coins, or the number of nitro charges.</summary>
    public int rewardAmount;
    /// <summary>Catalogue index of the car of a <see cref="RewardKind.Car"/> day; -1 for none.</summary>
    public int carIndex = -1;
    public bool isPremium;
    public string rarity = "";
    public Color rarityColor = new(1f, 1f, 1f, 1f);
    public RewardKind rewardKind;
}

/// <summary>
/// A reward's picture, drawn from shapes: the colours of the icon disc and the glyph written on it (the text child
/// named "Glyph" of the image it is put on).
/// </summary>
[Record]
public sealed class RewardIcon
{
    public const string GlyphName = "Glyph";

    public Color color = new(1f, 0.8f, 0.1f, 1f);
    public Color gradientColor = new(0.9f, 0.52f, 0.02f, 1f);
    public string glyph = "";
    public Color glyphColor = new(0.08f, 0.08f, 0.12f, 1f);

    /// <summary>Shows this icon on <paramref name="image"/>; an absent image is skipped.</summary>
    public void ApplyTo(Image? image)
    {
        if (!image.Exists()) return;
        image!.Color = color;
        image.GradientColor = gradientColor;
        var glyphText = image.Transform.Find(GlyphName)?.SceneObject.GetComponent<Text>();
        if (glyphText != null)
        {
            glyphText.Value = glyph;
            glyphText.Color = glyphColor;
        }
    }
}

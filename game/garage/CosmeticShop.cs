using NearMiss.Game.Common;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Garage;

/// <summary>
/// What the cosmetic parts and their garage buttons share: the car's key prefix, coin checks with the
/// "not enough coins" message, and the purchase sound.
/// </summary>
public static class CosmeticShop
{
    public const string NotEnoughCoins = "Not Enough Coins";

    /// <summary>The key prefix of the car a part belongs to: the name of its root object.</summary>
    public static string CarName(Component part) => part.Transform.Root.SceneObject.Name;

    /// <summary>Whether the player holds <paramref name="price"/> coins; if not, shows <paramref name="before"/> + the
    /// coins missing + <paramref name="after"/> in the pop-up.</summary>
    public static bool CanPay(int price, string before, string after)
    {
        int coins = Orvo_API.GetCurrency();
        if (coins >= price) return true;
        var popup = Orvo_UIInfoDisplayer.Instance;
        if (popup != null) popup.ShowInfo(NotEnoughCoins, before + (price - coins) + after, Orvo_UIInfoDisplayer.InfoType.NotEnoughMoney);
        return false;
    }

    /// <summary>Takes <paramref name="price"/> coins when the player holds them; otherwise shows the message (see
    /// <see cref="CanPay"/>) and takes nothing.</summary>
    public static bool Pay(int price, string before, string after)
    {
        if (!CanPay(price, before, after)) return false;
        Orvo_API.ConsumeCurrency(price);
        return true;
    }

    /// <summary>A button's owned look: the buy control (and <paramref name="alsoLocked"/>) shown only while the item is not
    /// owned, and the price written there, or nothing once owned.</summary>
    public static void ShowOwnership(bool purchased, SceneObject? buyButton, Text? priceText, int price, params SceneObject?[] alsoLocked)
    {
        Show(buyButton, !purchased);
        foreach (var o in alsoLocked) Show(o, !purchased);
        SetText(priceText, purchased ? "" : price.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Shows the item stored under the car's <paramref name="key"/> (-1 or missing: none) and returns its index.</summary>
    public static int ShowStored<T>(Component manager, List<T> items, string key) where T : Component
    {
        int i = GarageKeys.Choice(CarName(manager), key);
        ShowOnly(items, i);
        return i;
    }

    /// <summary>Shows item <paramref name="i"/> alone (none for -1) and stores it under the car's <paramref name="key"/>.</summary>
    public static void ShowAndStore<T>(Component manager, List<T> items, string key, int i) where T : Component
    {
        ShowOnly(items, i);
        GarageKeys.SetChoice(CarName(manager), key, i);
    }

    /// <summary>Whether the car of <paramref name="manager"/> owns one-of item <paramref name="index"/>: none (-1) always;
    /// otherwise when it is the stored choice under <paramref name="selectedKey"/> or was bought (<paramref name="ownedKey"/>).</summary>
    public static bool OwnsOneOf(Component manager, string selectedKey, Func<string, int, string> ownedKey, int index)
    {
        string car = CarName(manager);
        return index == -1 || GarageKeys.Choice(car, selectedKey) == index || GarageKeys.IsOwned(ownedKey(car, index));
    }

    /// <summary>Plays a purchase sound once from the button, unpositioned, and removes it when it ends.</summary>
    public static void PlayPurchaseSound(SceneObject button, AudioClip? clip)
    {
        if (clip == null) return;
        Orvo_CreateAudioSource.NewAudioSource(button, clip.Name, 0f, 0f, 1f, clip, false, true, true);
    }

    /// <summary>Shows or hides an object when it is set.</summary>
    public static void Show(SceneObject? o, bool shown)
    {
        if (o.Exists() && o!.ActiveSelf != shown) o.SetActive(shown);
    }

    /// <summary>Shows exactly item <paramref name="index"/> of <paramref name="items"/> (none for -1 or an index outside the list).</summary>
    public static void ShowOnly<T>(List<T> items, int index) where T : Component
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].Exists()) Show(items[i].SceneObject, false);
        if (index == -1) return;
        if (index < 0 || index >= items.Count)
        {
            Log.Warning($"no {typeof(T).Name} at index {index}; none is shown");
            return;
        }
        if (items[index].Exists()) Show(items[index].SceneObject, true);
    }

    public static void HideAll<T>(List<T> items) where T : Component => ShowOnly(items, -1);

    public static void SetText(Text? text, string value)
    {
        if (text.Exists() && text!.Value != value) text.Value = value;
    }
}

using System.Globalization;
using NearMiss.Game.Garage;
using NearMiss.Game.Racing;

namespace NearMiss.Game.Rewards;

/// <summary>
/// The shop's four coin packs. There is no payment provider: each pack opens the sandbox store's test-purchase
/// dialog, and its coins are added only when the player confirms the purchase there.
/// </summary>
public sealed class InAppBonusesController : Behaviour
{
    /// <summary>Product id, coins and the price shown in the store, in the shop's order.</summary>
    public static readonly (string product, int coins, string price)[] Packs =
    {
        ("coins_120k", 120000, "$1.99"),
        ("coins_250k", 250000, "$3.99"),
        ("coins_500k", 500000, "$6.99"),
        ("coins_1kk", 1000000, "$9.99"),
    };

    public void Add120kPurchase() => Buy(0);
    public void Add250kPurchase() => Buy(1);
    public void Add500kPurchase() => Buy(2);
    public void Add1kkPurchase() => Buy(3);

    private static void Buy(int pack)
    {
        var (product, coins, price) = Packs[pack];
        string amount = coins.ToString("N0", CultureInfo.InvariantCulture);
        SandboxStore.Purchase(product, amount + " COINS", price, bought =>
        {
            if (!bought) return;
            Orvo_API.AddCurrency(coins);
            Orvo_UIInfoDisplayer.Instance?.ShowInfo("Purchase complete", "+" + amount, Orvo_UIInfoDisplayer.InfoType.Rewarded);
        });
    }
}

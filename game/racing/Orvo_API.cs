namespace NearMiss.Game.Racing;

/// <summary>The player's profile: coins, car ownership and the stored score of each mode, all in the store.</summary>
public static class Orvo_API
{
    public const string CurrencyKey = RacingKeys.Currency;
    public const string OwnedSuffix = RacingKeys.OwnedSuffix;
    /// <summary>Score keys in mode order: one way, two way, time attack, bomb.</summary>
    public static readonly string[] ScoreKeys = RacingKeys.Scores;

    /// <summary>Raised after each change of the coins, once the new value is written.</summary>
    public static event Action? OnPlayerCoinsChanged;

    public static int GetCurrency() => RacingKeys.Coins;

    public static void ConsumeCurrency(int consume)
    {
        RacingKeys.Coins = Clamped((long)GetCurrency() - consume);
        OnPlayerCoinsChanged?.Invoke();
    }

    public static void AddCurrency(int add)
    {
        RacingKeys.Coins = Clamped((long)add + GetCurrency());
        OnPlayerCoinsChanged?.Invoke();
    }

    /// <summary>The wallet stops at the limits of its stored whole number instead of wrapping round.</summary>
    private static int Clamped(long coins) => (int)Math.Clamp(coins, int.MinValue, int.MaxValue);

    /// <summary>Indices of the owned catalogue cars, ascending.</summary>
    public static int[] UnlockedVehicles()
    {
        var cars = Orvo_PlayerCars.Instance.cars;
        var owned = new List<int>();
        for (int i = 0; i < cars.Length; i++)
            if (OwnedVehicle(i)) owned.Add(i);
        return owned.ToArray();
    }

    public static void UnlockVehice(int index)
    {
        var key = OwnershipKey(index, nameof(UnlockVehice));
        if (key != null) PrefStore.SetInt(key, 1);
    }

    public static void LockVehice(int index)
    {
        var key = OwnershipKey(index, nameof(LockVehice));
        if (key != null) PrefStore.DeleteKey(key);
    }

    /// <summary>Whether the car's ownership key exists; its value is not looked at.</summary>
    public static bool OwnedVehicle(int index)
    {
        var key = OwnershipKey(index, nameof(OwnedVehicle));
        return key != null && PrefStore.HasKey(key);
    }

    public static void SaveHighScores(int[] scores)
    {
        if (scores == null || scores.Length < ScoreKeys.Length)
        {
            Log.Warning($"SaveHighScores needs {ScoreKeys.Length} scores; nothing stored");
            return;
        }
        for (int i = 0; i < ScoreKeys.Length; i++) RacingKeys.StoreScore(i, scores[i]);
    }

    public static int[] GetHighScores()
    {
        var scores = new int[ScoreKeys.Length];
        for (int i = 0; i < scores.Length; i++) scores[i] = RacingKeys.Score(i);
        return scores;
    }

    /// <summary>The store key that marks the car at this index as owned, or null for an index outside the catalogue.</summary>
    public static string? OwnershipKey(int index) => OwnershipKey(index, null);

    private static string? OwnershipKey(int index, string? caller)
    {
        var cars = Orvo_PlayerCars.Instance.cars;
        if (index < 0 || index >= cars.Length || cars[index]?.playerCar == null)
        {
            if (caller != null) Log.Warning($"{caller}: no car at index {index} in the catalogue");
            return null;
        }
        return RacingKeys.Owned(cars[index].playerCar!.Name);
    }

    internal static void ResetStatics() => OnPlayerCoinsChanged = null;
}

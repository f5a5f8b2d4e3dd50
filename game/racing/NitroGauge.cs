namespace NearMiss.Game.Racing;

/// <summary>
/// The nitro charge of the player's car as a bar; the bar glows while the nitro burns and the gauge hides for a
/// car without nitro.
/// </summary>
public sealed class NitroGauge : Behaviour
{
    public SceneObject? content;
    public Image? fill;
    public Color idleColor = new(0.2f, 0.75f, 1f, 1f);
    public Color burningColor = new(1f, 0.55f, 0.1f, 1f);

    private CarController? car;

    protected override void OnEnable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned += OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
    }

    protected override void OnDisable()
    {
        Orvo_GamePlayHandler.OnPlayerSpawned -= OnPlayerSpawned;
        Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
    }

    private void OnPlayerSpawned(Orvo_PlayerHandler player) => car = player.GetComponent<CarController>();

    private void OnPlayerDied(Orvo_PlayerHandler player, int[] scores) => car = null;

    /// <summary>The shown share of a full charge, 0..1.</summary>
    public float Shown { get; private set; }

    protected override void LateUpdate()
    {
        if (!car.Exists()) return;
        bool has = car!.UseNitro;
        if (content.Exists() && content!.ActiveSelf != has) content.SetActive(has);
        if (!has || fill == null) return;
        Shown = Mathx.Clamp01(car.NitroCharge / 100f);
        if (fill.FillAmount != Shown) fill.FillAmount = Shown;
        var c = car.NitroActive ? burningColor : idleColor;
        if (fill.Color != c) fill.Color = c;
    }
}

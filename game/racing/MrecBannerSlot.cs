using System.Numerics;
using NearMiss.Game.Advertising;

namespace NearMiss.Game.Racing;

/// <summary>
/// Holds a medium rectangle while the screen it sits on is shown during a run: a fresh <see cref="MrecBanner"/>
/// each time the screen opens, removed (and so destroyed) when it closes or when the run ends.
/// </summary>
public sealed class MrecBannerSlot : Behaviour
{
    public string adUnitId = "your_mrec_ad_unit_id";
    public Vector2 screenPosition = new(50f, 100f);

    private SceneObject? holder;
    private bool runOver, subscribed;

    /// <summary>The banner on screen now, or null.</summary>
    public MrecBanner? Current => holder.Exists() ? holder!.GetComponent<MrecBanner>() : null;

    protected override void Awake()
    {
        Orvo_GamePlayHandler.OnPlayerDied += OnPlayerDied;
        subscribed = true;
    }

    protected override void OnEnable()
    {
        // Built inactive, this may first wake after the crash: the run's crash screen says it is over.
        var race = Orvo_GamePlayHandler.Instance;
        if (race != null && race.activeCrashUI.Exists()) runOver = true;
        if (runOver || holder.Exists()) return;
        holder = new SceneObject("MrecBanner");
        var mrec = holder.AddComponent<MrecBanner>();
        mrec.adUnitId = adUnitId;
        mrec.screenPosition = screenPosition;
    }

    protected override void OnDisable() => Remove();

    protected override void OnDestroy()
    {
        Remove();
        if (!subscribed) return;
        subscribed = false;
        Orvo_GamePlayHandler.OnPlayerDied -= OnPlayerDied;
    }

    private void OnPlayerDied(Orvo_PlayerHandler player, int[] scores)
    {
        runOver = true;
        Remove();
    }

    private void Remove()
    {
        if (holder.Exists()) Destroy(holder);
        holder = null;
    }
}

/*
 * Logs whether a collision came from the player's car or from traffic, testing the other object's
 * layer against masks that Start looks up by name.
 */
namespace NearMiss.Game.Racing;

/// <summary>Reports in the log what hit a road barrier.</summary>
public sealed class BarrierCollisionDetector : Behaviour
{
    public LayerMask playerCarLayer;
    public LayerMask trafficCarLayer;
    public LayerMask barrierLayer;

    protected override void Start()
    {
        // Overwrites any mask assigned to these public fields before Start runs.
        playerCarLayer = Layers.GetMask("Kinet");
        trafficCarLayer = Layers.GetMask("TrafficCar");
        barrierLayer = Layers.GetMask("Kinet_Trailer");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        int layer = collision.SceneObject.Layer;
        if (IsInLayerMask(layer, playerCarLayer)) Log.Info("Collision with player car detected.");
        else if (IsInLayerMask(layer, trafficCarLayer)) Log.Info("Collision with traffic car detected. Ignored.");
    }

    /// <summary>
    /// Layer is an index, the mask a set of bits: layer 3 gives 1 &lt;&lt; 3 = 8, which a mask of
    /// 12 (8 + 4) contains.
    /// </summary>
    public bool IsInLayerMask(int layer, LayerMask layerMask) => (layerMask.Value & (1 << layer)) > 0;
}

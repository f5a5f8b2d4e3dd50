namespace NearMiss.Game.Racing;

/// <summary>A spinning coin on the road; the player's car collects it.</summary>
public sealed class Coin : Behaviour
{
    public int coinValue = 30;
    public float rotationSpeed = 100f;
    public AudioClip? collectSound;
#pragma warning disable CS0169 // the coin's own counter display; the race's panel shows the wallet instead
    private SceneObject? coinsTextObject;
    private SceneObject? coinsImageObject;
#pragma warning restore CS0169
    private bool collected;

    protected override void Update()
    {
        Transform.Rotate(new System.Numerics.Vector3(rotationSpeed * Time.DeltaTime, 0f, 0f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        Log.Info("Player collided with the coin");
        CollectCoin();
    }

    public void CollectCoin()
    {
        // The removal waits for the end of the frame: a second touch before then must not pay again.
        if (collected) return;
        collected = true;
        Orvo_API.AddCurrency(coinValue);
        PlayCollectSound();
        Destroy(SceneObject);
    }

    public void PlayCollectSound()
    {
        if (collectSound == null) return;
        // A free-standing source, so the sound outlives the coin.
        var o = new SceneObject("Coin Sound");
        o.Transform.Position = Transform.Position;
        var source = o.AddComponent<AudioSource>();
        source.Clip = collectSound;
        source.SpatialBlend = 1f;
        source.Play();
        Destroy(o, collectSound.Length);
    }
}

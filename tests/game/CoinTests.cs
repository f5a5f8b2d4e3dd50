/*
 * Checks what a coin is worth, who can collect it, and what happens to its sound and its object
 * afterwards. Coin places a copy of the pickup template on the road, and Mover sends a tagged body
 * through it so that physics makes the contact; other tests call CollectCoin directly. Results are
 * read from the currency total, the change event, the log and whether the objects still exist.
 */
using System.Numerics;
using NearMiss.Game.Content;
using NearMiss.Game.Racing;

namespace NearMiss.Tests.Game;

public class CoinTests
{
    /// <summary>
    /// The method shares its name with the component type. In type positions, such as
    /// GetComponent&lt;Coin&gt;, the name still means the component.
    /// </summary>
    private static SceneObject Coin(float z) => EngineObject.Instantiate(Pickups.CoinTemplate(), new Vector3(0f, 1f, z), Quaternion.Identity);

    /// <summary>A body moving through the coins along +z.</summary>
    private static SceneObject Mover(string tag, float z, float length = 2f)
    {
        var o = new SceneObject(tag) { Tag = tag };
        o.Transform.Position = new Vector3(0f, 1f, z);
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, length);
        body.Velocity = new Vector3(0f, 0f, 10f);
        return o;
    }

    [Fact]
    public void ACoinsFieldsAndDefaultsAreTheDesignersOnes()
    {
        var fields = typeof(Coin).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly).Select(f => f.Name).ToList();
        // Only the first five names and their order are pinned, so fields after them may change
        // freely.
        Assert.Equal(new[] { "coinValue", "rotationSpeed", "collectSound", "coinsTextObject", "coinsImageObject" }, fields.Take(5));
        using var host = TestHost.Game();
        var coin = new SceneObject("Coin").AddComponent<Coin>();
        Assert.Equal(30, coin.coinValue);
        Assert.Equal(100f, coin.rotationSpeed);
        // A bare component has no sound; the template supplies one, as the next test checks.
        Assert.Null(coin.collectSound);
    }

    [Fact]
    public void TheRoadsCoinsRingWhenCollected()
    {
        using var host = TestHost.Game();
        var coin = Coin(3f);
        Assert.NotNull(coin.GetComponent<Coin>()!.collectSound);
        coin.GetComponent<Coin>()!.CollectCoin();
        var sound = EngineObject.FindFirstObjectByType<AudioSource>()!;
        Assert.Equal("Coin Sound", sound.Name);
        Assert.True(sound.IsPlaying);
    }

    [Fact]
    public void ACoinTouchedByTrafficStays()
    {
        using var host = TestHost.Game();
        var coin = Coin(3f);
        Mover("TrafficCar", 0f);
        // At speed 10 the body covers about 10 units, so it passes right through the coin at z 3
        // and a missing contact cannot explain the result.
        host.RunSeconds(1f);
        Assert.True(coin.Exists());
        Assert.Equal(0, Orvo_API.GetCurrency());
        Assert.False(Log.Contains("Player collided with the coin"));
    }

    [Fact]
    public void TwoCoinsTakenInOneFrameAddSixtyAndRaiseTheEventTwice()
    {
        using var host = TestHost.Game();
        var a = Coin(3f);
        var b = Coin(3.5f);
        int raised = 0;
        void Count() => raised++;
        Orvo_API.OnPlayerCoinsChanged += Count;
        try
        {
            // A long body reaches both coins in the same physics step.
            Mover("Player", 0f, length: 4f);
            host.RunSeconds(1f);
        }
        finally { Orvo_API.OnPlayerCoinsChanged -= Count; }
        // Two coins at the default 30 each; the event must come once per coin, not once per frame.
        Assert.Equal(60, Orvo_API.GetCurrency());
        Assert.Equal(2, raised);
        Assert.False(a.Exists());
        Assert.False(b.Exists());
    }

    [Fact]
    public void ACoinPaysOnceAndItsSoundOutlivesIt()
    {
        using var host = TestHost.Game();
        var coin = Coin(0f).GetComponent<Coin>()!;
        coin.collectSound = new AudioClip("Ding", 0.5f);
        coin.CollectCoin();
        // The second call comes before a frame has run, and the total must still be 30 rather than
        // 60.
        coin.CollectCoin();
        host.Frame();
        Assert.Equal(30, Orvo_API.GetCurrency());
        Assert.False(coin.Exists());
        var sound = SceneObject.Find("Coin Sound")!;
        Assert.True(sound.GetComponent<AudioSource>()!.IsPlaying);
        // The clip lasts 0.5 seconds, so after 0.6 more the sound's own object must be gone too.
        host.RunSeconds(0.6f);
        Assert.False(sound.Exists());
    }

    [Fact]
    public void ACoinSpinsAboutItsOwnXAxis()
    {
        using var host = TestHost.Game();
        var coin = Coin(0f);
        host.RunSeconds(0.5f);
        var e = coin.Transform.EulerAngles;
        // At 100 degrees per second, half a second gives about 50 degrees. The expected angle uses
        // the actual game time and goes through the same Euler conversion, so both sides have the
        // same form.
        var spun = Quat.ToEuler(Quat.Euler(100f * Time.GameTime, 0f, 0f));
        Assert.Equal(spun.X, e.X, 0);
    }
}

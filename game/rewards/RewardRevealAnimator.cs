using System.Collections;
using System.Numerics;

namespace NearMiss.Game.Rewards;

/// <summary>Spins the reward's details card into view: two full turns about the vertical axis at constant speed.</summary>
public sealed class RewardRevealAnimator : Behaviour
{
    public RectTransform? cardRoot;
    public float spinDuration = 2f;

    public void Play()
    {
        if (SceneObject.ActiveInHierarchy) StartCoroutine(AnimateSequence());
    }

    public IEnumerator AnimateSequence()
    {
        float t = 0f;
        while (t < spinDuration)
        {
            float share = spinDuration > 0f ? Math.Clamp(t / spinDuration, 0f, 1f) : 1f;
            if (cardRoot.Exists()) cardRoot!.LocalRotation = Quat.Euler(0f, share * 720f, 0f);
            t += Time.DeltaTime;
            yield return null;
        }
        if (cardRoot.Exists()) cardRoot!.LocalRotation = Quaternion.Identity;
    }
}

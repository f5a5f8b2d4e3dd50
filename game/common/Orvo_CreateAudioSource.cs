namespace NearMiss.Game.Common;

/// <summary>Creates audio sources on their own child objects, grouped under "All Audio Sources".</summary>
public static class Orvo_CreateAudioSource
{
    public const string ContainerName = "All Audio Sources";

    /// <summary>
    /// Creates an object named <paramref name="audioName"/> under the owner's "All Audio Sources" child, at the
    /// owner's position and rotation, with an audio source set up from the arguments. Both distances 0 make the
    /// source non-positional.
    /// </summary>
    public static AudioSource NewAudioSource(SceneObject owner, string audioName, float minDistance, float maxDistance,
        float volume, AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var ownerTransform = owner.Transform;
        var container = ownerTransform.Find(ContainerName);
        if (container == null)
        {
            var c = SceneObject.CreateChild(ContainerName, ownerTransform);
            c.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            c.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            container = c.Transform;
        }

        var obj = SceneObject.CreateChild(audioName, container);
        obj.Transform.Position = ownerTransform.Position;
        obj.Transform.Rotation = ownerTransform.Rotation;

        var source = obj.AddComponent<AudioSource>();
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.Clip = audioClip;
        source.Loop = loop;
        source.DopplerLevel = 0.5f;
        source.SpatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;

        if (playNow) source.Play();
        if (destroyAfterFinished) EngineObject.Destroy(obj, audioClip != null ? audioClip.Length : 0f);
        return source;
    }
}

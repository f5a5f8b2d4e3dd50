namespace NearMiss.Game.Advertising;

/// <summary>The single-instance rule of the components that outlive scene loads.</summary>
public static class SingleSurvivor
{
    /// <summary>
    /// Makes <paramref name="self"/> the live instance and keeps its object across scene loads; when another live
    /// instance exists (a removed one counts as none), removes the object of <paramref name="self"/> instead.
    /// Returns whether <paramref name="self"/> is the live instance.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance.Exists() && !ReferenceEquals(instance, self))
        {
            EngineObject.Destroy(self.SceneObject);
            return false;
        }
        instance = self;
        EngineObject.DontDestroyOnLoad(self.SceneObject);
        return true;
    }
}

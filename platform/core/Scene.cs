namespace NearMiss.Platform.Core;

/// <summary>A loaded (or loading) scene. Objects belong to the scene they were created in.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>True once the scene's objects are live (lifecycle running, visible to lookups).</summary>
    public bool IsLoaded { get; internal set; }
    internal bool unloaded;
    internal readonly bool isTemplateStore;
    internal readonly bool isPersistent;

    internal Scene(string name, int buildIndex, bool templateStore = false, bool persistent = false)
    {
        Name = name; BuildIndex = buildIndex; isTemplateStore = templateStore; isPersistent = persistent;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

namespace NearMiss.Game.Scenery;

/// <summary>What the scenery generators share: checking template arrays and clearing what they placed.</summary>
internal static class ScenerySetup
{
    /// <summary>Names the first template array that is missing, empty where it is needed, or has a missing entry.</summary>
    public static string? MissingTemplate(params (string name, SceneObject[]? templates)[] arrays)
    {
        foreach (var (name, templates) in arrays)
        {
            if (templates == null) return $"{name} is not set";
            for (int i = 0; i < templates.Length; i++)
                if (!templates[i].Exists()) return $"{name} element {i} is missing";
        }
        return null;
    }

    /// <summary>The first array that holds no template although the street will ask for one.</summary>
    public static string? EmptyWhereNeeded(params (string name, SceneObject[]? templates, bool needed)[] arrays)
    {
        foreach (var (name, templates, needed) in arrays)
            if (needed && (templates == null || templates.Length == 0)) return $"{name} holds no template";
        return null;
    }

    /// <summary>Removes every child of <paramref name="t"/>, last child first.</summary>
    public static void ClearChildren(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(t.GetChild(i).SceneObject);
    }

    /// <summary>A copy of <paramref name="template"/> at a point, unturned, made a child of <paramref name="parent"/>.</summary>
    public static SceneObject Place(SceneObject template, System.Numerics.Vector3 at, Transform parent)
    {
        var copy = EngineObject.Instantiate(template, at, System.Numerics.Quaternion.Identity);
        copy.Transform.SetParent(parent, true);
        return copy;
    }
}

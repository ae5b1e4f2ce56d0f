using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>Scene files find objects by path, so copies made while editing need names their siblings don't have.</summary>
internal static class ChildNames
{
    /// <summary><paramref name="wanted"/>, or "wanted (2)", "wanted (3)", ... if another child of the parent has it.</summary>
    public static string Free(Transform parent, string wanted, SceneObject copy)
    {
        var name = wanted;
        for (int n = 2; Taken(parent, name, copy); n++) name = $"{wanted} ({n})";
        return name;
    }

    static bool Taken(Transform parent, string name, SceneObject copy)
    {
        foreach (var child in parent.Children)
            if (child.Object != copy && child.Object.Name == name) return true;
        return false;
    }
}

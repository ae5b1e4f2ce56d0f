namespace Slingline.Platform;

/// <summary>The asset types every world can name: materials, templates, curves and the marked data classes.</summary>
internal static class BuiltInAssets
{
    public static void Register(AssetStore store)
    {
        store.RegisterLoader("materials", (w, path, name) => SceneReader.ReadMaterial(w, path, name));
        store.RegisterLoader("templates", (w, path, _) => SceneFile.ReadTemplate(w, path));
        store.RegisterLoader("curves", (w, path, _) => SceneReader.ReadCurve(w, path));
    }

    public static void RegisterDataAssets(AssetStore store, ComponentRegistry registry)
    {
        foreach (var (type, folder) in registry.DataAssets)
            store.RegisterLoader(type, folder, (w, path, _) => SceneReader.ReadData(w, path, type));
    }
}

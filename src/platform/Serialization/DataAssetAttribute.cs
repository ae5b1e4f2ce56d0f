namespace Slingline.Platform;

/// <summary>
/// Marks a plain data class (public fields, a parameterless constructor) as an asset that scene
/// fields name: "content/FOLDER/NAME.json", read by the rules of component fields. The world finds
/// such classes in the engine and in its component assemblies.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataAssetAttribute(string folder) : Attribute
{
    public string Folder { get; } = folder;
}

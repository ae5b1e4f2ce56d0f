namespace Slingline.Platform;

/// <summary>
/// Marks a public method that scene files may wire to a <see cref="SceneEvent"/>: it returns nothing
/// and takes no parameter or one. Scene files can name only marked methods, never any method.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneCallableAttribute : Attribute { }

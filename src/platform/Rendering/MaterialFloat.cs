namespace Slingline.Platform;

/// <summary>A named number property of a <see cref="Material"/>.</summary>
public readonly record struct MaterialFloat(string Name, float Value);

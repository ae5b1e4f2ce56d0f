namespace Slingline.Platform;

/// <summary>A named colour property of a <see cref="Material"/>.</summary>
public readonly record struct MaterialColor(string Name, Color Value);

namespace Slingline.Platform;

/// <summary>One reference a tuning field holds: where it is written and what it points at.</summary>
public readonly record struct SceneReference(Component Holder, string Field, SceneObject Target);

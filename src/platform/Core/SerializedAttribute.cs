namespace Slingline.Platform;

/// <summary>Marks a private field as a tuning field kept with the scene.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute { }

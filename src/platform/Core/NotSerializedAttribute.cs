namespace Slingline.Platform;

/// <summary>Keeps a public field out of scene files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }

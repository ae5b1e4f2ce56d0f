namespace Slingline.Game.Toolkit;

/// <summary>Marks a field the editor shows but lets no one edit; it changes nothing while the game runs.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute { }

namespace Slingline.Platform;

/// <summary>
/// Marks an editing-time operation that `slingline-tools edit SCENE NAME` runs on a scene file: a public
/// static method taking <c>(World world, IReadOnlyList&lt;SceneObject&gt; roots)</c>. The roots are
/// the scene's objects as read (not live); what the method leaves in them is written back.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class EditOperationAttribute : Attribute
{
    public EditOperationAttribute(string name) { Name = name; }

    /// <summary>The name given on the command line.</summary>
    public string Name { get; }
    /// <summary>One line shown in the list of operations.</summary>
    public string Description { get; init; } = "";
}

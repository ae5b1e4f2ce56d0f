namespace Slingline.Platform;

/// <summary>
/// Marks an editing-time operation that `slingline-tools edit SCENE NAME` runs on a scene file: a public
/// static method taking <c>(World world, IReadOnlyList&lt;SceneObject&gt; roots)</c>. The roots are
/// the scene's objects as read (not live); what the method leaves in them is written back.
/// With <see cref="NewFile"/> it makes a scene file that does not exist yet
/// (`slingline edit NAME FILE [--chunks N]`): the method takes <c>(World world, int chunks)</c>,
/// with a default for the count, and returns the roots to write.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class EditOperationAttribute : Attribute
{
    public EditOperationAttribute(string name) { Name = name; }

    /// <summary>The name given on the command line.</summary>
    public string Name { get; }
    /// <summary>One line shown in the list of operations.</summary>
    public string Description { get; init; } = "";
    /// <summary>The operation writes a new file rather than editing one.</summary>
    public bool NewFile { get; init; }
}

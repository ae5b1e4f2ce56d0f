using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>Marks the root of an achievement wall, so tools can pick the wall as a whole.</summary>
public sealed class LevelEndWall : Component { }

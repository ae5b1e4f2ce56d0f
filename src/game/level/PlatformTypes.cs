namespace Slingline.Game.Level;

/// <summary>Kinds of platform. Every chunk behaves the same; the kind is kept for the level data.</summary>
public enum PlatformTypes
{
    Basic = 0,
}

namespace Slingline.Platform;

/// <summary>The host's drawing, between the world's update and its end of frame. It reads the world and never changes it.</summary>
public interface IFrameDraw { void Draw(FrameDriver frame); }

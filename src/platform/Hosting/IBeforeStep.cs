namespace Slingline.Platform;

/// <summary>
/// Runs before each step, after the frame time is read: feeds input (the built-in player, a test
/// script) and may replace <see cref="FrameDriver.FrameTime"/>.
/// </summary>
public interface IBeforeStep { void BeforeStep(FrameDriver frame); }

using Slingline.Platform;

namespace Slingline.Game.Toolkit;

/// <summary>
/// The console text every <see cref="Tov_Logs"/> of a world shows: the world's, not the process's,
/// written by whichever console received the latest message.
/// </summary>
sealed class LogConsoleText : IWorldService
{
    Tov_Logs? writer;
    string text = "";

    public void Attach(World world) { }

    public static LogConsoleText? Current => World.Current?.TryGetService<LogConsoleText>();

    public static LogConsoleText Of(World world) => world.Service<LogConsoleText>();

    /// <summary>The console that has news; its text is built when it is next read.</summary>
    public void MarkChanged(Tov_Logs console) => writer = console;

    public string Text
    {
        get
        {
            if (writer != null)
            {
                text = writer.BuildText();
                writer = null;
            }
            return text;
        }
    }
}

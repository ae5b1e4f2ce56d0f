using System.Globalization;
using System.Text;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Toolkit;

/// <summary>
/// An on-screen console: every engine log line, stamped with the time since start, into a label.
/// It keeps the latest <see cref="MaxLines"/> entries; a message costs the same however many came
/// before it, and the text is built at most once a frame.
/// </summary>
public sealed class Tov_Logs : Component, IEnable, IDisable, IUpdate
{
    /// <summary>The console text shown by every console of the current world.</summary>
    public static string myLog => LogConsoleText.Current?.Text ?? "";

    public Label? LogText;
    /// <summary>Entries kept; older ones are dropped.</summary>
    public int MaxLines = 40;

    readonly Queue<string> myLogQueue = new();
    readonly StringBuilder builder = new();
    LogMessageHandler? handler;

    /// <summary>The entries kept, oldest first.</summary>
    public IReadOnlyCollection<string> Entries => myLogQueue;

    public void OnEnable()
    {
        handler ??= HandleLog;
        World.Log.MessageLogged += handler;
    }

    public void OnDisable()
    {
        if (handler != null) World.Log.MessageLogged -= handler;
    }

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        var stamp = Stamp(World.Time.Time);
        Add("\n [" + stamp + "]: " + logString);
        // an exception arrives as an error with its stack trace
        if (type == LogType.Error && stackTrace.Length > 0) Add("\n" + stackTrace);
        LogConsoleText.Of(World).MarkChanged(this);
    }

    public void Update() => Require(LogText, nameof(LogText)).text = myLog;

    /// <summary>The first three characters of the time as the runtime writes a float: a cut, not a rounding.</summary>
    public static string Stamp(float seconds)
    {
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        return text.Length > 3 ? text.Substring(0, 3) : text;
    }

    void Add(string entry)
    {
        myLogQueue.Enqueue(entry);
        while (myLogQueue.Count > Math.Max(1, MaxLines)) myLogQueue.Dequeue();
    }

    internal string BuildText()
    {
        builder.Clear();
        foreach (var entry in myLogQueue) builder.Append(entry);
        return builder.ToString();
    }
}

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
    [Limit(1, 1000)] public int MaxLines = 40;

    // a message is kept as it came and written out only when the console is read: a hidden console
    // (the usual case) listens all along without making garbage
    struct Entry
    {
        public float Time;
        public string Text;
        public bool IsStackTrace;
    }

    readonly Queue<Entry> myLogQueue = new();
    readonly StringBuilder builder = new();
    LogMessageHandler? handler;

    /// <summary>The entries kept, oldest first, as the console shows them.</summary>
    public IReadOnlyCollection<string> Entries
    {
        get
        {
            var list = new List<string>(myLogQueue.Count);
            foreach (var e in myLogQueue)
            {
                builder.Clear();
                Append(e);
                list.Add(builder.ToString());
            }
            return list;
        }
    }

    public void OnEnable()
    {
        handler ??= HandleLog;
        World.Log.MessageLogged += handler;
        EnsureRoom();
    }

    public void OnDisable()
    {
        if (handler != null) World.Log.MessageLogged -= handler;
    }

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        Add(new Entry { Time = World.Time.Time, Text = logString });
        // an exception arrives as an error with its stack trace
        if (type == LogType.Error && stackTrace.Length > 0) Add(new Entry { Text = stackTrace, IsStackTrace = true });
        LogConsoleText.Of(World).MarkChanged(this);
    }

    // the text is made only for a label someone can see
    public void Update()
    {
        var label = Require(LogText, nameof(LogText));
        if (label.IsActiveAndEnabled) label.text = myLog;
    }

    /// <summary>The first three characters of the time as the runtime writes a float: a cut, not a rounding.</summary>
    public static string Stamp(float seconds)
    {
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        return text.Length > 3 ? text.Substring(0, 3) : text;
    }

    void EnsureRoom()
    {
        // the queue's room is taken once, not while play fills it
        int room = Math.Max(1, MaxLines) + 1;
        if (myLogQueue.Count < room) myLogQueue.EnsureCapacity(room);
    }

    void Add(Entry entry)
    {
        myLogQueue.Enqueue(entry);
        while (myLogQueue.Count > Math.Max(1, MaxLines)) myLogQueue.Dequeue();
    }

    void Append(in Entry e)
    {
        builder.Append('\n');
        if (!e.IsStackTrace)
        {
            Span<char> digits = stackalloc char[32];
            builder.Append(" [");
            if (e.Time.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture)) builder.Append(digits[..Math.Min(3, n)]);
            else builder.Append(Stamp(e.Time));
            builder.Append("]: ");
        }
        builder.Append(e.Text);
    }

    internal string BuildText()
    {
        builder.Clear();
        foreach (var entry in myLogQueue) Append(entry);
        return builder.ToString();
    }
}

using System.Text.RegularExpressions;

namespace Slingline.Testing;

/// <summary>A log file's lines without the wall-clock and game time each one starts with.</summary>
public static partial class LogFileText
{
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3} (t=\d+\.\d{3} )?")]
    private static partial Regex Times();

    public static string Text(string line) => Times().Replace(line, "", 1);

    public static string[] Lines(string path) => File.ReadAllLines(path).Select(Text).ToArray();
}

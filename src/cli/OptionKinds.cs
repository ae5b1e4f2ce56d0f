using System.Collections;
using System.CommandLine;
using System.Globalization;

namespace Slingline.Cli;

/// <summary>An option and how its text becomes a value: a problem is worded after the option's name.</summary>
public sealed record OptionKind<T>(Option<string> Option, Func<string, (T Value, string? Problem)> Read);

/// <summary>
/// The kinds of option the program has, each with its own checks and messages: a problem names
/// the option and the value ("--frames: 'ten' is not a whole number of at least 0").
/// </summary>
/// <remarks>
/// Every option is a string option to the parser, converted here: each value type would cost the
/// parser's generic code its own compilation at start-up.
/// </remarks>
public static class OptionKinds
{
    /// <summary>An option that takes no value.</summary>
    public static OptionKind<bool> Flag(string name, string description)
        => new(new Option<string>(name) { Description = description, Arity = ArgumentArity.Zero }, _ => (true, null));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static OptionKind<long> Whole(string name, string valueName, string description, long min, long max = long.MaxValue)
        => Valued<long>(name, valueName, description, value =>
            long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                ? (v, null)
                : (0, max == long.MaxValue || max == int.MaxValue
                    ? $"is not a whole number of at least {min}"
                    : $"is not a whole number from {min} to {max}"));

    /// <summary>A time in seconds above 0 and at most 1.</summary>
    public static OptionKind<float> Seconds(string name, string valueName, string description)
        => Valued<float>(name, valueName, description, value =>
            float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 1
                ? (v, null)
                : (0f, "is not a number of seconds above 0 and at most 1"));

    /// <summary>A file or folder name.</summary>
    public static OptionKind<string> PathValue(string name, string valueName, string description)
        => Valued<string>(name, valueName, description, value =>
            value.Length == 0 || value.IndexOf('\0') >= 0 ? ("", "is not a usable path") : (value, null));

    /// <summary>The content folder: every program that reads the game's content takes one.</summary>
    public static OptionKind<string> ContentOption() => PathValue("--content", "DIR", "content folder with build.json (default: found automatically)");

    /// <summary>One of a few names.</summary>
    public static OptionKind<string> Choice(string name, string valueName, string description, params string[] names)
        => Valued<string>(name, valueName, description, value =>
            Array.IndexOf(names, value) >= 0 ? (value, null) : ("", $"is not one of {string.Join(", ", names)}"));

    /// <summary>A name: any text but an empty one.</summary>
    public static OptionKind<string> Name(string name, string valueName, string description)
        => Valued<string>(name, valueName, description, value =>
            value.Trim().Length == 0 || value.IndexOf('\0') >= 0 ? ("", "is not a name") : (value, null));

    /// <summary>
    /// An option with one value. A missing value is reported by us rather than by the parser, so
    /// "--frames --headless" says "--frames needs a value".
    /// </summary>
    static OptionKind<T> Valued<T>(string name, string valueName, string description, Func<string, (T Value, string? Problem)> read)
        => new(new Option<string>(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                if (result.Tokens.Count == 0)
                {
                    result.AddError($"{name} needs a value");
                    return null;
                }
                var text = result.Tokens[0].Value;
                if (read(text).Problem is { } problem) result.AddError($"{name}: '{text}' {problem}");
                return text;
            },
        }, read);
}

/// <summary>
/// The options of one command and where each goes in the request it fills. A row is the option
/// and what to do with its value; a value is applied only when the option was given, so the
/// request keeps its defaults otherwise.
/// </summary>
public sealed class OptionTable<TRequest> : IEnumerable<Option>
{
    readonly List<(Option Option, Action<ParseResult, TRequest> Apply)> _rows = new();

    public void Add<T>(OptionKind<T> kind, Action<TRequest, T> apply)
        => _rows.Add((kind.Option, (parsed, request) =>
        {
            if (parsed.GetResult(kind.Option) is { Implicit: false }) apply(request, kind.Read(parsed.GetValue(kind.Option) ?? "").Value);
        }
    ));

    public TRequest Fill(ParseResult parsed, TRequest request)
    {
        foreach (var (_, apply) in _rows) apply(parsed, request);
        return request;
    }

    public IEnumerator<Option> GetEnumerator() => _rows.Select(r => r.Option).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

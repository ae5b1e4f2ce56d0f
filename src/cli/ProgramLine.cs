using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Reflection;
using System.Text;
using Slingline.Platform;

namespace Slingline.Cli;

/// <summary>What the programs' command lines have in common.</summary>
public static class ProgramLine
{
    /// <summary>The exit code of a wrong command line.</summary>
    public const int UsageExitCode = 2;

    /// <summary>The program's informational version: the version and the commit it was built from.</summary>
    public static string VersionOf(Assembly program)
        => program.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? program.GetName().Version?.ToString() ?? "unknown";

    /// <summary>One row of a usage table: the name, and the description in a column beside it.</summary>
    public static void AppendRow(StringBuilder text, string name, string description)
    {
        const int column = 21;
        var lines = description.Split('\n');
        text.AppendLine(name.Length < column ? $"  {name.PadRight(column)}{lines[0]}" : $"  {name}\n  {new string(' ', column)}{lines[0]}");
        foreach (var more in lines.Skip(1)) text.AppendLine($"  {new string(' ', column)}{more}");
    }
}

/// <summary>A subcommand: its parser, how it reads its request, and what to say when its arguments are wrong.</summary>
/// <param name="Read">The request, or <see cref="ParsedLine{TRequest}.Wrong"/> with what is wrong.</param>
/// <param name="MoreHelp">Text shown after the options in its usage (made only when shown).</param>
public sealed record Verb<TRequest>(Command Command, string Synopsis, string Summary, Func<ParseResult, ParsedLine<TRequest>> Read,
    string? ArgumentsProblem = null, Func<string>? MoreHelp = null) where TRequest : class;

/// <summary>The outcome of reading a command line: exactly one of a request, Help, Version or Error.</summary>
public sealed record ParsedLine<TRequest> where TRequest : class
{
    public TRequest? Request { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>What was wrong with the command line, for the usage message.</summary>
    public string? Error { get; init; }
    /// <summary>The usage text of the command asked for, shown with --help or with the error.</summary>
    public string Usage { get; init; } = "";
    /// <summary>"slingline 1.0.0+commit", for --version.</summary>
    public string VersionText { get; init; } = "";
    public string ProgramName { get; init; } = "";

    public static ParsedLine<TRequest> Of(TRequest request) => new() { Request = request };
    public static ParsedLine<TRequest> Wrong(string error) => new() { Error = error };

    /// <summary>Prints the help, the version or the error; the exit code, or null when there is a request to run.</summary>
    public int? Answer(TextWriter stdout, TextWriter stderr)
    {
        if (Help) stdout.WriteLine(Usage);
        else if (Version) stdout.WriteLine(VersionText);
        else if (Error != null)
        {
            stderr.WriteLine($"{ProgramName}: {Error}");
            stderr.WriteLine();
            stderr.WriteLine(Usage);
            return ProgramLine.UsageExitCode;
        }
        else return null;
        return 0;
    }
}

/// <summary>
/// A program's command line on System.CommandLine: options of its own (the default command) and
/// subcommands, each with its own --help; --version; "--" ends the options. Every problem is
/// reported by name (the option and the value, with the nearest known name for a misspelt one),
/// and the caller prints it with the usage text of the command and exits with code 2.
/// </summary>
public sealed class ProgramLine<TRequest> where TRequest : class
{
    const string DoubleDash = "--";

    readonly string _name;
    readonly Assembly _program;
    readonly Command _root;
    readonly IReadOnlyList<Verb<TRequest>> _verbs;
    readonly Func<ParseResult, ParsedLine<TRequest>>? _default;
    readonly Option _version = new Option<string>("--version") { Description = "print the version and exit", Arity = ArgumentArity.Zero };

    /// <param name="defaultCommand">Reads the request when no subcommand is given; null: a subcommand is needed.</param>
    public ProgramLine(string name, string description, Assembly program, IEnumerable<Option> options, IReadOnlyList<Verb<TRequest>> verbs,
        Func<ParseResult, ParsedLine<TRequest>>? defaultCommand)
    {
        _name = name;
        _program = program;
        _verbs = verbs;
        _default = defaultCommand;
        _root = new Command(name, description) { new HelpOption() };
        foreach (var option in options) _root.Options.Add(option);
        _root.Options.Add(_version);
        foreach (var verb in verbs) _root.Subcommands.Add(verb.Command);
        // the caller runs the request; an action only marks each command as one that can run by itself
        foreach (var command in verbs.Select(v => v.Command).Append(_root)) command.SetAction(_ => { });
    }

    public ParsedLine<TRequest> Parse(IReadOnlyList<string> args)
    {
        var (tokens, inlineProblem) = SplitInlineValues(args);
        // "@file" is a file name here, not a file of arguments
        var parsed = _root.Parse(tokens, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var current = _verbs.FirstOrDefault(v => v.Command == parsed.CommandResult.Command);
        if (inlineProblem != null) return Fail(inlineProblem, current);
        if (parsed.Action is HelpAction) return Finish(new ParsedLine<TRequest> { Help = true }, current);
        if (current == null && parsed.GetResult(_version) is { Implicit: false }) return Finish(new ParsedLine<TRequest> { Version = true }, null);
        if (Problem(parsed, current) is { } problem) return Fail(problem, current);
        if (current == null && _default == null) return Fail($"no command given; {Commands()}", null);
        return Finish(current != null ? current.Read(parsed) : _default!(parsed), current);
    }

    /// <summary>A line refused before it is parsed, with the program's usage.</summary>
    public ParsedLine<TRequest> Fail(string error) => Fail(error, null);

    ParsedLine<TRequest> Fail(string error, Verb<TRequest>? verb) => Finish(ParsedLine<TRequest>.Wrong(error), verb);

    // the usage text is made only when it is shown: start-up pays for every step here
    ParsedLine<TRequest> Finish(ParsedLine<TRequest> line, Verb<TRequest>? verb) => line with
    {
        ProgramName = _name,
        Usage = line.Help || line.Error != null ? Usage(verb) : "",
        VersionText = line.Version ? $"{_name} {ProgramLine.VersionOf(_program)}" : "",
    };

    string Commands() => $"the commands are {string.Join(", ", _verbs.Select(v => v.Command.Name))}";

    /// <summary>
    /// "--name=value" is split by us: an option that takes no value is told so, and an empty value
    /// stays a value ("--data-dir=" is an unusable path, not a missing one). Nothing after "--" is an option.
    /// </summary>
    (List<string> Tokens, string? Problem) SplitInlineValues(IReadOnlyList<string> args)
    {
        var tokens = new List<string>(args.Count);
        string? problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == DoubleDash)
            {
                tokens.AddRange(args.Skip(i));
                break;
            }
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var option = eq > 0 ? AllOptions().FirstOrDefault(o => o.Name == arg[..eq]) : null;
            if (option == null) { tokens.Add(arg); continue; }
            if (option.Arity.MaximumNumberOfValues == 0) problem ??= $"{option.Name} takes no value";
            tokens.Add(option.Name);
            tokens.Add(arg[(eq + 1)..]);
        }
        return (tokens, problem);
    }

    IEnumerable<Option> AllOptions() => _root.Options.Concat(_root.Subcommands.SelectMany(c => c.Options));

    /// <summary>The first thing wrong, in our words; null when the line is good.</summary>
    string? Problem(ParseResult parsed, Verb<TRequest>? verb)
    {
        // the parser takes the program's own options before a subcommand; they would be ignored there
        if (verb != null && _root.Options.FirstOrDefault(o => o is not HelpOption && parsed.GetResult(o) is { Implicit: false }) is { } misplaced)
            return $"{misplaced.Name} is an option of {_name} itself, not for {verb.Command.Name}";
        // after "--" everything is an argument, even what looks like an option
        var arguments = parsed.Tokens.SkipWhile(t => t.Type != TokenType.DoubleDash).Skip(1).Select(t => t.Value).ToHashSet(StringComparer.Ordinal);
        bool LooksLikeOption(string token) => token.StartsWith('-') && !arguments.Contains(token);
        var command = verb?.Command ?? _root;
        // an argument that takes any number of values takes an unknown option too
        if (verb != null)
            foreach (var argument in verb.Command.Arguments)
                if (parsed.GetResult(argument)?.Tokens.FirstOrDefault(t => LooksLikeOption(t.Value)) is { } stray)
                    return UnknownOption(stray.Value, command);
        foreach (var token in parsed.UnmatchedTokens)
        {
            if (LooksLikeOption(token)) return UnknownOption(token, command);
            if (verb != null) return verb.ArgumentsProblem ?? $"unexpected argument '{token}'";
            return _verbs.Count > 0
                ? $"unknown command '{token}'{Spelling.Suggest(token, _verbs.Select(v => v.Command.Name))}; {Commands()}"
                : $"unexpected argument '{token}'";
        }
        foreach (var error in parsed.Errors)
        {
            // our own checks word their messages; the parser's own are about a command's arguments or a repeated option
            var option = error.SymbolResult switch
            {
                OptionResult o => o.Option,
                ArgumentResult { Parent: OptionResult o } => o.Option,
                _ => null,
            };
            if (option == null) return verb?.ArgumentsProblem ?? error.Message;
            return error.Message.StartsWith(option.Name, StringComparison.Ordinal) ? error.Message : $"{option.Name} is given more than once";
        }
        return null;
    }

    static string UnknownOption(string token, Command command)
        => $"unknown option '{token}'{Spelling.Suggest(token, command.Options.Select(o => o.Name))}";

    /// <summary>The usage of the whole program, or of one subcommand, made from the options and arguments themselves.</summary>
    string Usage(Verb<TRequest>? verb)
    {
        var text = new StringBuilder();
        if (verb == null)
        {
            var forms = _verbs.Select(v => v.Synopsis).ToList();
            if (_default != null) forms.Insert(0, "[options]");
            for (int i = 0; i < forms.Count; i++) text.AppendLine($"{(i == 0 ? "Usage:" : "      ")} {_name} {forms[i]}");
            AppendOptions(text, _root);
            if (_verbs.Count > 0)
            {
                text.AppendLine();
                text.AppendLine("Commands (each has its own --help):");
                foreach (var v in _verbs) ProgramLine.AppendRow(text, v.Command.Name, v.Summary);
            }
        }
        else
        {
            text.AppendLine($"Usage: {_name} {verb.Synopsis}");
            text.AppendLine();
            foreach (var line in (verb.Command.Description ?? "").Split('\n')) text.AppendLine($"  {line}");
            AppendOptions(text, verb.Command);
            if (verb.MoreHelp != null)
            {
                text.AppendLine();
                text.Append(verb.MoreHelp());
            }
        }
        return text.ToString().TrimEnd();
    }

    static void AppendOptions(StringBuilder text, Command command)
    {
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (var option in command.Options)
        {
            if (option is HelpOption) continue;
            ProgramLine.AppendRow(text, option.HelpName == null ? option.Name : $"{option.Name} {option.HelpName}", option.Description ?? "");
        }
        ProgramLine.AppendRow(text, "-h, --help", "show this text");
    }
}

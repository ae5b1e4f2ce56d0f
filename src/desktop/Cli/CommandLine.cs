using System.Globalization;

namespace Slingline.Desktop.Cli;

/// <summary>
/// Reads the command line. Every problem is reported by name (the option and the value), and the
/// caller prints it with the usage text and exits with code 2.
/// </summary>
internal static class CommandLine
{
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: slingline [options]
               slingline edit SCENE OPERATION

        Options:
          --headless           run without a window or GPU, with a fixed frame time
          --frames N           quit after N frames
          --frame-time S       fixed frame time in seconds (default 1/60 headless;
                               in a window the real frame time unless given)
          --level N            start with build index N instead of the first scene
          --data-dir DIR       folder for settings.json, analytics.jsonl and log.txt
                               (default: the per-user data folder, e.g. ~/.local/share/slingline)
          --screenshot PATH    window mode: save a PNG of the last frame
          --autoplay           a built-in player presses, holds and releases
          --seed N             random seed
          --width N            window (or headless screen) width in pixels
          --height N           window (or headless screen) height in pixels
          --content DIR        content folder with build.json (default: found automatically)
          --stats              print frame times, draw calls and allocations at the end
          --max-fps N          window mode: frame-rate cap (default: the monitor's rate; 0: none)
          -h, --help           show this text

        slingline edit SCENE OPERATION
          runs an editing operation of the game on a scene file and saves the result into it;
          an unknown operation lists the known ones.
        """;

    public static ParsedCommand Parse(IReadOnlyList<string> args)
    {
        if (args.Count > 0 && args[0] == "edit") return ParseEdit(args);
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = arg.IndexOf('=');
                if (eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            }
            string? error = null;
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                error = $"{arg} needs a value";
                return "";
            }
            bool Flag()
            {
                if (inline != null) error = $"{arg} takes no value";
                return true;
            }
            switch (arg)
            {
                case "-h": case "--help": return new ParsedCommand { Help = true };
                case "--headless": o.Headless = Flag(); break;
                case "--autoplay": o.Autoplay = Flag(); break;
                case "--stats": o.Stats = Flag(); break;
                case "--max-fps": o.MaxFps = (int)Whole(arg, Value(), 0, 10000, ref error); break;
                case "--frames": o.Frames = Whole(arg, Value(), 0, long.MaxValue, ref error); break;
                case "--level": o.Level = (int)Whole(arg, Value(), 0, int.MaxValue, ref error); break;
                case "--seed": o.Seed = (int)Whole(arg, Value(), int.MinValue, int.MaxValue, ref error); break;
                case "--width": o.Width = (int)Whole(arg, Value(), 16, 16384, ref error); break;
                case "--height": o.Height = (int)Whole(arg, Value(), 16, 16384, ref error); break;
                case "--frame-time": o.FrameTime = Seconds(arg, Value(), ref error); break;
                case "--data-dir": o.DataDir = Path(arg, Value(), ref error); break;
                case "--screenshot": o.Screenshot = Path(arg, Value(), ref error); break;
                case "--content": o.ContentDir = Path(arg, Value(), ref error); break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    break;
            }
            if (error != null) return new ParsedCommand { Error = error };
        }
        return new ParsedCommand { Play = o };
    }

    static ParsedCommand ParseEdit(IReadOnlyList<string> args)
    {
        if (args.Count == 2 && args[1] is "-h" or "--help") return new ParsedCommand { Help = true };
        if (args.Count != 3) return new ParsedCommand { Error = "edit needs a scene file and an operation: slingline edit SCENE OPERATION" };
        if (args[1].Length == 0) return new ParsedCommand { Error = "edit: the scene file name is empty" };
        return new ParsedCommand { Edit = new EditRequest(args[1], args[2]) };
    }

    static long Whole(string option, string value, long min, long max, ref string? error)
    {
        if (error != null) return 0;
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            error = max == long.MaxValue || max == int.MaxValue
                ? $"{option}: '{value}' is not a whole number of at least {min}"
                : $"{option}: '{value}' is not a whole number from {min} to {max}";
            return 0;
        }
        return v;
    }

    static float Seconds(string option, string value, ref string? error)
    {
        if (error != null) return 0;
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || v > 1)
        {
            error = $"{option}: '{value}' is not a number of seconds above 0 and at most 1";
            return 0;
        }
        return v;
    }

    static string Path(string option, string value, ref string? error)
    {
        if (error != null) return "";
        if (value.Length == 0 || value.IndexOf('\0') >= 0) error = $"{option}: '{value}' is not a usable path";
        return value;
    }
}

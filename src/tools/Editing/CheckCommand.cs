/*
 * Checks either the scenes named on the command line or, when none is named, the build list of a
 * content folder, and turns the outcome into an exit code. Run settles the content folder first,
 * then confirms that the named files exist, and only then hands over to SceneCheck, whose problems
 * it prints one per line.
 */
using Slingline.Cli;
using Slingline.Tools.Cli;
using Slingline.Tools.Design;
using Slingline.Platform;

namespace Slingline.Tools.Editing;

/// <summary>`slingline-tools check [SCENE...]`: one line per problem, exit code 1 if there is any.</summary>
internal static class CheckCommand
{
    public static int Run(CheckRequest request, TextWriter stdout, TextWriter stderr)
    {
        // An explicit folder wins; otherwise the first scene's root serves all the named scenes,
        // and without scenes the search starts from the program's own folder.
        var content = request.ContentDir != null ? Path.GetFullPath(request.ContentDir)
            : request.Scenes.Count > 0 ? ContentFolder.RootOf(request.Scenes[0])
            : ContentFolder.Find(AppContext.BaseDirectory);
        if (content == null || (request.Scenes.Count == 0 && !ContentFolder.IsContentFolder(content)))
        {
            stderr.WriteLine($"slingline-tools check: {(content == null ? "no content folder found" : $"{content} has no build.json")}; pass --content DIR");
            return ProgramLine.UsageExitCode;
        }
        foreach (var scene in request.Scenes)
            if (!File.Exists(scene))
            {
                stderr.WriteLine($"slingline-tools check: {Path.GetFullPath(scene)}: scene file not found");
                return 1;
            }
        var problems = request.Scenes.Count == 0 ? SceneCheck.BuildList(content) : SceneCheck.Scenes(content, request.Scenes);
        foreach (var p in problems) stdout.WriteLine(p with { File = SceneProblem.Shown(p.File) });
        // The summary goes to stdout when there are no problems and to stderr otherwise, so a
        // redirected stdout then holds just the problem lines.
        var what = request.Scenes.Count == 0 ? $"the build list of {SceneProblem.Shown(content)}" : $"{request.Scenes.Count} scene file{(request.Scenes.Count == 1 ? "" : "s")}";
        (problems.Count == 0 ? stdout : stderr).WriteLine(problems.Count == 0
            ? $"slingline-tools check: {what}: no problems"
            : $"slingline-tools check: {what}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }
}

using System.Runtime.InteropServices;
using Slingline.Desktop.Tests.Support;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>The release a player downloads: published as the README says, then run from its own folder.</summary>
[RunsLong]
public class PublishTests
{
    [Fact]
    public void The_linux_release_is_a_folder_that_runs_without_the_sdk()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return; // the profile built here is linux-x64
        using var dir = new TempDir();
        var release = dir.File("slingline-linux-x64");
        var project = Path.Combine(Child.RepoRoot, "src", "desktop", "Slingline.Desktop.csproj");
        // the compiler server that built the tests compiles the release too (17 s cold, 7 s with it);
        // the output goes to a file, so a server started here holds no pipe of this test open
        var output = dir.File("publish.txt");
        var publish = Child.RunProgram("sh", new[] { "-c", "\"$0\" \"$@\" > \"$PUBLISH_OUTPUT\" 2>&1", Child.Dotnet,
                "publish", project, "-p:PublishProfile=linux-x64", "-o", release, "-nodeReuse:false" },
            new Dictionary<string, string?> { ["PUBLISH_OUTPUT"] = output }, null, 600, "dotnet publish");
        Assert.True(publish.ExitCode == 0, publish + File.ReadAllText(output));
        foreach (var file in new[] { "slingline", "libraylib.so", "libcoreclr.so", Path.Combine("content", "build.json") })
            Assert.True(File.Exists(Path.Combine(release, file)), $"{file} is missing from the release");
        // the player's game only: no debug files, none of the designer tools' chart and table libraries
        var strays = Directory.GetFiles(release).Select(Path.GetFileName)
            .Where(f => f!.EndsWith(".pdb", StringComparison.Ordinal) || f.Contains("Skia", StringComparison.Ordinal) || f.Contains("HarfBuzz", StringComparison.Ordinal)
                || f.StartsWith("ScottPlot", StringComparison.Ordinal) || f.StartsWith("Spectre", StringComparison.Ordinal) || f.StartsWith("slingline-tools", StringComparison.Ordinal))
            .ToList();
        Assert.True(strays.Count == 0, "not for the player: " + string.Join(", ", strays));

        // started from elsewhere, with no .NET on the path: the runtime and the content are the folder's own
        var data = dir.File("data");
        var run = Child.RunProgram(Path.Combine(release, "slingline"), new[] { "--headless", "--frames", "30", "--data-dir", data },
            new Dictionary<string, string?> { ["PATH"] = "/usr/bin:/bin", ["DOTNET_ROOT"] = null, ["DOTNET_HOST_PATH"] = null }, dir.Path, 60, "the published program");
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains($"content {Path.Combine(release, "content")}", log);
        Assert.Contains("scene 'level1' loaded (build index 1)", log);
    }
}

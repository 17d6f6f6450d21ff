using System.Diagnostics;

namespace Tilewalk.Tools.Tests.Repository;

/// <summary>
/// A clone on a file system that ignores case (Windows, macOS) folds two paths that differ only by
/// case into one, and the checkout breaks. Folders count too: a file <c>tools/x</c> and a folder
/// <c>tools/X/</c> are the same name there.
/// </summary>
public class TrackedPathTests
{
    [Fact]
    public void No_two_tracked_paths_differ_only_by_case()
    {
        var clashes = CaseClashes(TrackedPaths());
        Assert.True(clashes.Count == 0, "paths that differ only by case: " + string.Join("; ", clashes));
    }

    [Theory]
    [InlineData(new[] { "tools/killtest", "tools/KillTest/Program.cs" }, "tools/KillTest <-> tools/killtest")]
    [InlineData(new[] { "README.md", "readme.md" }, "README.md <-> readme.md")]
    [InlineData(new[] { "src/Game/A.cs", "src/game/B.cs" }, "src/Game <-> src/game")]
    [InlineData(new[] { "a/Tile.cs", "b/tile.cs", "a/Tiles.cs" }, "")]
    [InlineData(new[] { "src/Game/A.cs", "src/Game/B.cs", "src/GameX/A.cs" }, "")]
    public void Case_clashes_are_found_in_files_and_folders(string[] paths, string expected)
    {
        Assert.Equal(expected, string.Join("; ", CaseClashes(paths)));
    }

    /// <summary>Every file and every folder above one, paired with another of the same name but for case.</summary>
    private static List<string> CaseClashes(IEnumerable<string> paths)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            for (int slash = path.IndexOf('/'); slash >= 0; slash = path.IndexOf('/', slash + 1))
                names.Add(path[..slash]);
            names.Add(path);
        }
        return names
            .GroupBy(n => n, StringComparer.OrdinalIgnoreCase)
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(" <-> ", g.Order(StringComparer.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static string[] TrackedPaths()
    {
        var start = new ProcessStartInfo("git")
        {
            WorkingDirectory = ContentTestFiles.RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "ls-files", "-z" }) start.ArgumentList.Add(a);
        using var git = Tilewalk.RunKit.TiedProcess.Start(start);
        var stderr = git.StandardError.ReadToEndAsync();
        string output = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.True(git.ExitCode == 0, $"git ls-files failed ({git.ExitCode}): {stderr.Result}");
        var paths = output.Split('\0', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(paths);
        return paths;
    }
}

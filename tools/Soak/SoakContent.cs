namespace Tilewalk.Soak;

/// <summary>Finds the shipped content: copied beside the program, or in the repository above it.</summary>
public static class SoakContent
{
    public static string Directory()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (System.IO.Directory.Exists(beside)) return beside;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no content folder beside the program and no Tilewalk.sln above it"), "content");
    }
}

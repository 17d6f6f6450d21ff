namespace Tilewalk.RunKit;

public static class Repository
{
    /// <summary>The checkout this program was built in: the first folder above it that holds Tilewalk.sln, or null.</summary>
    public static string? FindRoot(string? from = null)
    {
        var dir = new DirectoryInfo(from ?? AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
        return dir?.FullName;
    }

    /// <summary>The same, or an error that says where it looked.</summary>
    public static string Root(string? from = null) =>
        FindRoot(from) ?? throw new DirectoryNotFoundException($"no Tilewalk.sln above {from ?? AppContext.BaseDirectory}");
}

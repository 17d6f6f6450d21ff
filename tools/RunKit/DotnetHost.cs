namespace Tilewalk.RunKit;

public static class DotnetHost
{
    /// <summary>The dotnet host running this process when it is one, else the one the SDK names, else "dotnet" on PATH.</summary>
    public static string Path()
    {
        string? current = Environment.ProcessPath;
        if (current is not null && System.IO.Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}

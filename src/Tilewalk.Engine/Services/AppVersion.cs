using System.Reflection;

namespace Tilewalk.Engine.Services;

/// <summary>The app's version string, as shown to the player ("Version 0.1.0").</summary>
public static class AppVersion
{
    private static readonly Lazy<string> CurrentVersion = new(() =>
        Of(Assembly.GetEntryAssembly()) ?? Of(typeof(AppVersion).Assembly) ?? "0.0.0");

    /// <summary>The informational version of the program, falling back to the engine's.</summary>
    public static string Current => CurrentVersion.Value;

    /// <summary>The informational version of <paramref name="assembly"/> without its build-metadata suffix; null when it has none.</summary>
    public static string? Of(Assembly? assembly)
    {
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrWhiteSpace(version) ? null : Clean(version);
    }

    /// <summary>Drops "+commit" build metadata: the player sees the release, not the source revision.</summary>
    internal static string Clean(string informationalVersion)
    {
        int plus = informationalVersion.IndexOf('+');
        return (plus >= 0 ? informationalVersion[..plus] : informationalVersion).Trim();
    }
}

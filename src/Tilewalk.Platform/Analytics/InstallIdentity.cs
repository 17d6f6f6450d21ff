using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Tilewalk.Engine;

namespace Tilewalk.Platform.Analytics;

/// <summary>
/// Who sends a row: the install (a random id made at the first launch and kept in the data folder's
/// <c>install-id</c>), this launch's session, the program's version and the platform. Nothing here
/// comes from the machine or the user, so an install id tells players apart without naming anyone.
/// </summary>
public sealed partial record InstallIdentity(string InstallId, string SessionId, string AppVersion, string Platform, bool InstallIsNew)
{
    public const string FileName = "install-id";

    /// <summary>An identity for this launch whose install id lives only in memory (tests, tools).</summary>
    public static InstallIdentity Transient() => new(NewId(), NewId(), CleanVersion(Tilewalk.Engine.AppVersion.Current), CurrentPlatform(), true);

    /// <summary>
    /// Reads <c>install-id</c> in <paramref name="dataFolder"/>, making it at the first launch. A file that
    /// does not hold an id (damaged, edited) is replaced with a new one and logged: it is only an id, and
    /// the install simply counts as new from then on. When it can be neither read nor written this launch
    /// gets an id of its own, with one error line.
    /// </summary>
    public static InstallIdentity ForLaunch(string dataFolder, ILog log)
    {
        string path = System.IO.Path.Combine(dataFolder, FileName);
        string session = NewId();
        string version = CleanVersion(Tilewalk.Engine.AppVersion.Current);
        string platform = CurrentPlatform();
        string? found = null;
        bool damaged = false;
        try
        {
            if (File.Exists(path))
            {
                damaged = true;
                // An id is 32 characters; a huge file in its place is not worth reading whole.
                using var reader = new StreamReader(path);
                var buffer = new char[64];
                int n = reader.ReadBlock(buffer, 0, buffer.Length);
                string text = new string(buffer, 0, n).Trim();
                if (WireFormat.IsId(text)) found = text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Install id {path} cannot be read ({e.Message}); making a new one");
            damaged = false; // said already
        }
        if (found != null)
            return new InstallIdentity(found, session, version, platform, false);
        if (damaged)
            log.Warning($"Install id {path} does not hold an install id; a new one replaces it");

        string made = NewId();
        try
        {
            string temp = path + ".new";
            File.WriteAllText(temp, made + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Install id cannot be kept in {path} ({e.Message}); this launch counts as a new install");
        }
        return new InstallIdentity(made, session, version, platform, true);
    }

    /// <summary>32 lowercase hex digits from the system's cryptographic generator.</summary>
    public static string NewId() => RandomNumberGenerator.GetHexString(32, lowercase: true);


    /// <summary>
    /// The version as the collector takes it: 1 to 32 of <c>A-Z a-z 0-9 . + - _</c>; anything else
    /// becomes <c>_</c>.
    /// </summary>
    public static string CleanVersion(string version)
    {
        var chars = version.Trim().Take(WireFormat.MaxWordLength).Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '+' or '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "0" : new string(chars);
    }

    /// <summary>The operating system and processor as in a runtime identifier: <c>linux-x64</c>, <c>win-x64</c>, <c>osx-arm64</c>.</summary>
    public static string CurrentPlatform()
    {
        string os = OperatingSystem.IsWindows() ? "win"
            : OperatingSystem.IsMacOS() ? "osx"
            : OperatingSystem.IsLinux() ? "linux"
            : OperatingSystem.IsFreeBSD() ? "freebsd"
            : "unknown";
        string arch = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        return os + "-" + arch;
    }
}

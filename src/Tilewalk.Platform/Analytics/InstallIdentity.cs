using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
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
    public static InstallIdentity Transient() => new(NewId(), NewId(), CleanVersion(Tilewalk.Engine.Services.AppVersion.Current), CurrentPlatform(), true);

    /// <summary>
    /// Reads <c>install-id</c> in <paramref name="dataFolder"/>, making it at the first launch. A file that
    /// does not hold an id (damaged, edited) is replaced with a new one and logged: it is only an id, and
    /// the install simply counts as new from then on. When it can be neither read nor written, or something
    /// other than a regular file stands in its place (a folder, a pipe: not opened, not replaced), this
    /// launch gets an id of its own, with one line.
    /// </summary>
    public static InstallIdentity ForLaunch(string dataFolder, ILog log)
    {
        string path = System.IO.Path.Combine(dataFolder, FileName);
        string session = NewId();
        string version = CleanVersion(Tilewalk.Engine.Services.AppVersion.Current);
        string platform = CurrentPlatform();
        if (BoundedFile.NotRegularFile(path) is string odd)
        {
            log.Error($"Install id {path} {odd}; left as it is, and this launch counts as a new install");
            return new InstallIdentity(NewId(), session, version, platform, true);
        }

        string? found = null;
        bool damaged = false;
        // An id is 32 characters and a line end; a huge file in its place is not worth reading whole.
        var reading = BoundedFile.Read(path, 64);
        if (reading.Succeeded)
        {
            damaged = true;
            string text = System.Text.Encoding.UTF8.GetString(reading.Bytes!).Trim();
            if (WireFormat.IsId(text)) found = text;
        }
        else if (reading.OverCap)
        {
            damaged = true;
        }
        else if (!reading.Missing)
        {
            log.Warning($"Install id {path} {reading.Problem}; making a new one");
        }
        if (found != null)
            return new InstallIdentity(found, session, version, platform, false);
        if (damaged)
            log.Warning($"Install id {path} does not hold an install id; a new one replaces it");

        string made = NewId();
        try
        {
            BoundedFile.ReplaceWhole(path, path + ".new", System.Text.Encoding.ASCII.GetBytes(made + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Install id cannot be kept in {path} ({e.Message}); this launch counts as a new install");
        }
        return new InstallIdentity(made, session, version, platform, true);
    }

    /// <summary>32 lowercase hex digits from the system's cryptographic generator.</summary>
    /// <remarks>
    /// A random GUID comes from the same generator as the cryptography classes' on every system, but on
    /// Linux those classes first load OpenSSL, which only this id would use: 4 MB and milliseconds at
    /// every start for 6 bits more.
    /// </remarks>
    public static string NewId() => Guid.NewGuid().ToString("N");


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

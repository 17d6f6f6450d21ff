using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// A display that is there but will not let the program in: raylib's window library fails to start,
/// and raylib used to go on into OpenGL through null pointers (a segfault at address 0). The program
/// must end with one line instead.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilewalk-winstart-" + Guid.NewGuid().ToString("N"));

    public WindowStartTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>An X authority file with one wildcard MIT-MAGIC-COOKIE-1 entry.</summary>
    private static void WriteCookie(string path)
    {
        using var f = File.Create(path);
        void Field(byte[] data)
        {
            f.WriteByte((byte)(data.Length >> 8));
            f.WriteByte((byte)data.Length);
            f.Write(data);
        }
        f.WriteByte(0xFF); // FamilyWild
        f.WriteByte(0xFF);
        Field([]);
        Field([]);
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(RandomNumberGenerator.GetBytes(16));
    }

    [WindowFact]
    public void A_display_that_refuses_the_program_ends_it_with_one_line_and_exit_code_1_not_a_crash()
    {
        string cookie = Path.Combine(_dir, "cookie");
        WriteCookie(cookie);
        string xvfb = WindowFactAttribute.FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        using var server = Process.Start(new ProcessStartInfo(xvfb, $"-displayfd 1 -auth {cookie} -screen 0 640x960x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(number.Result, out _), "Xvfb did not come up");

            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(WindowFixture.FindProgram());
            foreach (var a in new[] { "--data-dir", Path.Combine(_dir, "data"), "--report-startup" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + number.Result;
            psi.Environment["XAUTHORITY"] = Path.Combine(_dir, "no-such-cookie"); // the server asks for one; we have none
            psi.Environment["TILEWALK_Ads__ProbeUrl"] = "http://127.0.0.1:9/";
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the program did not end");
            p.WaitForExit();

            Assert.Equal(1, p.ExitCode); // a segfault is 139 from a shell, -11 / 139 here
            var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => l.StartsWith("tilewalk:", StringComparison.Ordinal)).ToList();
            Assert.Single(lines);
            Assert.Contains("the window could not be opened", lines[0]);
            Assert.Contains("Failed to open display", lines[0]);
            Assert.DoesNotContain("startup-ms", stdout.Result);
            Assert.Contains("the window could not be opened", File.ReadAllText(Path.Combine(_dir, "data", "tilewalk.log")));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
    }
}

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
    private readonly TempFolder _dir = new("winstart");


    public void Dispose()
    {
        _dir.Dispose();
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
        string cookie = Path.Combine(_dir.Path, "cookie");
        WriteCookie(cookie);
        string xvfb = WindowFactAttribute.FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        using var server = TiedProcess.Start(TiedProcess.Info(xvfb, "-displayfd", "1", "-auth", cookie, "-screen", "0", "640x960x24", "-nolisten", "tcp"));
        try
        {
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(number.Result, out _), "Xvfb did not come up");

            var psi = TiedProcess.DotnetInfo(WindowFixture.FindProgram(), "--data-dir", Path.Combine(_dir.Path, "data"), "--report-startup");
            psi.Environment["DISPLAY"] = ":" + number.Result;
            psi.Environment["XAUTHORITY"] = Path.Combine(_dir.Path, "no-such-cookie"); // the server asks for one; we have none
            psi.Environment["TILEWALK_Ads__ProbeUrl"] = "http://127.0.0.1:9/";
            using var p = TiedProcess.Start(psi);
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
            Assert.Contains("the window could not be opened", File.ReadAllText(Path.Combine(_dir.Path, "data", "tilewalk.log")));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
    }
}

using System.Diagnostics;
using Tilewalk.RunKit;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// Processes the tests start end with the test host, however it ends: a host killed with SIGKILL must
/// not leave the window fixture's Xvfb or a probe child running for good.
/// </summary>
public sealed class TestProcessCleanupTests
{
    [Fact]
    public async Task Children_started_as_the_tests_start_them_outlive_their_starting_thread_and_die_with_a_killed_host()
    {
        // The tests run on Linux, where util-linux always brings setpriv.
        Assert.True(TiedProcess.CanTie, "setpriv (util-linux) was not found on PATH");
        using var folder = new TempFolder();
        // The throwaway host starts an Xvfb as the window fixture does and a probe child as ProbeProcess does.
        using var host = ProbeProcess.Start("--tied-children", folder.Path);
        var errors = host.StandardError.ReadToEndAsync();
        var said = new Dictionary<string, string>();
        var children = new List<int>();
        try
        {
            while (!said.ContainsKey("ready"))
            {
                string? line = await host.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
                if (line is null)
                    Assert.Fail($"the throwaway host did not get its children up: {await errors.WaitAsync(TimeSpan.FromSeconds(5))}");
                var parts = line.Split(' ', 2);
                said[parts[0]] = parts.Length > 1 ? parts[1] : "";
            }
            children.Add(int.Parse(said["child"], System.Globalization.CultureInfo.InvariantCulture));
            if (said["xvfb"] != "none") children.Add(int.Parse(said["xvfb"], System.Globalization.CultureInfo.InvariantCulture));
            else Assert.True(WindowFactAttribute.FindXvfb() == null, "Xvfb is installed but the throwaway host did not start it");
            foreach (int pid in children)
                Assert.True(Alive(pid), $"child {pid} is already gone while its host still runs");

            host.Kill(entireProcessTree: false); // SIGKILL: nothing of the host runs after it
            await host.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));

            await Wait.UntilAsync(() => !children.Any(Alive), TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(50));
            foreach (int pid in children)
                Assert.False(Alive(pid), $"child {pid} still runs 10 s after its host was killed");
        }
        finally
        {
            if (!host.HasExited) host.Kill(entireProcessTree: true);
            // A failed run must not leave what it found behind either.
            foreach (int pid in children.Where(Alive))
            {
                try
                {
                    Process.GetProcessById(pid).Kill();
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
                {
                }
            }
        }
    }

    /// <summary>Running, or anything but a zombie or gone.</summary>
    private static bool Alive(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The state is the first field after the parenthesised command name.
            char state = stat[(stat.LastIndexOf(')') + 2)..][0];
            return state is not ('Z' or 'X');
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or IOException)
        {
            return false;
        }
    }
}

/*
 * Runs the SoundForge command line inside the test process through Cli.Run, with string writers in
 * place of the console, and checks exit codes, messages and files. xUnit makes a new instance for
 * each case and disposes it afterwards, so no case sees the files another left in its folder.
 */
using SoundForge;

namespace Tilewalk.Tools.Tests.Sounds;

public sealed class SoundForgeCliTests : IDisposable
{
    private readonly TempFolder _dir = new("soundforge");

    public void Dispose()
    {
        _dir.Dispose();
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Generate_writes_the_shipped_files_and_stats_measures_them()
    {
        var (code, _, _) = Run("generate", "--out", _dir.Path);

        Assert.Equal(Cli.Ok, code);
        foreach (string name in GameSounds.Names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(ContentTestFiles.ContentDirectory, "sounds", name + ".wav")), File.ReadAllBytes(Path.Combine(_dir.Path, name + ".wav")));

        var stats = Run("stats", _dir.Path);
        Assert.Equal(Cli.Ok, stats.Code);
        Assert.Contains("Music", stats.Out);
        // The spacing may change, but both figures are fixed to their printed decimals.
        Assert.Matches(@"WinSound\s+1\.300\s+-3\.0\s", stats.Out);
    }

    [Fact]
    public void Stats_names_a_damaged_file_and_fails()
    {
        // Does nothing if the folder exists already, so the write below works either way.
        Directory.CreateDirectory(_dir.Path);
        File.WriteAllBytes(Path.Combine(_dir.Path, "Broken.wav"), [1, 2, 3]);

        var (code, _, err) = Run("stats", _dir.Path);

        Assert.Equal(Cli.Failed, code);
        Assert.Contains("Broken.wav: not a canonical WAV file", err);
    }

    [Theory]
    [InlineData("")]
    [InlineData("mix")]
    [InlineData("generate --colour")]
    [InlineData("stats")]
    [InlineData("play")]
    [InlineData("play Music --seconds -1")]
    public void Bad_usage_ends_with_the_usage_and_code_2(string line)
    {
        // Dropping empty entries turns the "" case into no arguments at all, not one empty
        // argument.
        var (code, _, err) = Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(Cli.BadUsage, code);
        Assert.Contains("usage: SoundForge", err);
    }
}

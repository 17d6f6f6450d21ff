using System.Diagnostics;
using CsCheck;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilewalk.Audio;
using Tilewalk.Content;
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.RemoteConfig;

namespace Tilewalk.Desktop.Tests.Reliability;

/// <summary>
/// One table of texts that are not the JSON a reader expects, run through every reader of the
/// program: the three content files, remote-config.json and its answer from an address,
/// window.json and appsettings.json. Each must give its one line and its documented outcome,
/// never an unexpected failure. Then what is not a regular file, or too large, for each of them.
/// </summary>
public sealed class BadReaderInputTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>JSON tokens (or what stands in one's place) that no reader may take.</summary>
    private static readonly Dictionary<string, byte[]> BadTokens = new()
    {
        ["a lone surrogate escape"] = "\"\\ud800\""u8.ToArray(),
        ["a low surrogate escape first"] = "\"\\udc00\\ud800\""u8.ToArray(),
        ["bytes that are not UTF-8"] = [(byte)'"', 0xFF, 0xFE, (byte)'4', (byte)'"'],
        ["a UTF-8 surrogate half"] = [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"'],
        ["a wrong type"] = "[1, {\"a\": null}]"u8.ToArray(),
        ["a number out of range"] = "1e400"u8.ToArray(),
        ["a huge whole number"] = "123456789012345678901234567890"u8.ToArray(),
    };

    public static readonly string[] Readers =
        ["levels.json", "level-parameters.json", "colors.json", "remote-config.json", "RemoteConfig:Url", "window.json", "appsettings.json"];

    public static TheoryData<string, string, bool> EveryReaderAndBadText()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var reader in Readers)
            foreach (var token in BadTokens.Keys)
                foreach (var asKey in new[] { false, true })
                    data.Add(reader, token, asKey);
        return data;
    }

    /// <summary>The reader's own sound file, with the bad token for one value (or as one more key).</summary>
    private static byte[] FileWith(string reader, byte[] token, bool asKey)
    {
        (string text, string hole) = reader switch
        {
            "levels.json" => (Encoding.UTF8.GetString(Shipped(ContentFiles.LevelsFile)), "\"8x6\""),
            "level-parameters.json" => (Encoding.UTF8.GetString(Shipped(ContentFiles.ParametersFile)), "4.0"),
            "colors.json" => (Encoding.UTF8.GetString(Shipped(ContentFiles.ColorsFile)), "\"#2E3543\""),
            "remote-config.json" or "RemoteConfig:Url" => ("""{"AdsGap": "45", "MusicOnOff": "B"}""", "\"45\""),
            "window.json" => ("""{"width": 600, "height": 800, "x": 10, "y": 10, "fullscreen": false, "monitor": 0}""", "600"),
            "appsettings.json" => ("""{"Width": 600, "Ads": {"BannerUnitId": "3bbed61700444389"}}""", "600"),
            _ => throw new ArgumentException(reader),
        };
        int at = asKey ? text.IndexOf('{', StringComparison.Ordinal) + 1 : text.IndexOf(hole, StringComparison.Ordinal);
        Assert.True(at > 0, $"no place for the token in {reader}");
        byte[] before = Encoding.UTF8.GetBytes(text[..at]);
        byte[] after = Encoding.UTF8.GetBytes(asKey ? ": \"1\", " + text[at..] : text[(at + hole.Length)..]);
        return [.. before, .. token, .. after];
    }

    private static byte[] Shipped(string name) => File.ReadAllBytes(Path.Combine(ContentTestFiles.ContentDirectory, name));

    [Theory]
    [MemberData(nameof(EveryReaderAndBadText))]
    public void Every_reader_gives_its_one_line_and_documented_outcome_for_bad_text(string reader, string token, bool asKey)
    {
        byte[] file = FileWith(reader, BadTokens[token], asKey);
        string line = RefusedLine(reader, file);
        Assert.DoesNotContain('\n', line);
        Assert.False(string.IsNullOrWhiteSpace(line));
    }

    [Theory]
    [InlineData("levels.json")]
    [InlineData("level-parameters.json")]
    [InlineData("colors.json")]
    [InlineData("remote-config.json")]
    [InlineData("RemoteConfig:Url")]
    [InlineData("window.json")]
    [InlineData("appsettings.json")]
    public void Every_reader_takes_its_sound_file(string reader)
    {
        byte[] file = FileWith(reader, reader switch
        {
            "levels.json" => "\"8x6\""u8.ToArray(),
            "level-parameters.json" => "4.0"u8.ToArray(),
            "colors.json" => "\"#2E3543\""u8.ToArray(),
            "window.json" or "appsettings.json" => "600"u8.ToArray(),
            _ => "\"45\""u8.ToArray(),
        }, asKey: false);
        Assert.Null(Outcome(reader, file).Line);
    }

    /// <summary>Runs the reader over <paramref name="file"/> and checks its documented refusal; the one line it gave.</summary>
    private string RefusedLine(string reader, byte[] file)
    {
        var (line, taken) = Outcome(reader, file);
        Assert.False(taken, $"{reader} took the file");
        Assert.NotNull(line);
        return line!;
    }

    /// <summary>What the reader made of the file: its one line (null when it took it quietly) and whether it used the values.</summary>
    private (string? Line, bool Taken) Outcome(string reader, byte[] file)
    {
        switch (reader)
        {
            case "levels.json" or "level-parameters.json" or "colors.json":
                {
                    using var copy = ContentTestFiles.CopyOfShippedContent();
                    string dir = copy.Path;
                    string path = Path.Join(dir, reader);
                    WriteOver(path, file);
                    try
                    {
                        ContentLoader.Load(dir);
                        return (null, true);
                    }
                    catch (ContentException e)
                    {
                        // Bad content stops start-up with one line naming the file.
                        Assert.StartsWith(path + ": ", e.Message);
                        return (e.Message, false);
                    }
                }
            case "remote-config.json":
                {
                    string path = _folder.File(RemoteConfigSource.FileName);
                    WriteOver(path, file);
                    var (values, log) = ReadRemote(path, null, null);
                    return RemoteOutcome(values, log, path);
                }
            case "RemoteConfig:Url":
                {
                    using var server = new LoopbackServer(_ => LoopbackAnswer.Raw([
                        .. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {file.Length}\r\nConnection: close\r\n\r\n"),
                        .. file]));
                    var main = new MainThreadQueue();
                    using var http = new HttpService(main);
                    string url = server.Url("/remote-config");
                    var (values, log) = ReadRemote(null, url, http, main);
                    return RemoteOutcome(values, log, url);
                }
            case "window.json":
                {
                    string path = WindowMemory.PathIn(_folder.Path);
                    WriteOver(path, file);
                    var log = new MemoryLog();
                    var placement = WindowMemory.Load(_folder.Path, [new MonitorArea(0, 0, 1920, 1080)], log);
                    if (placement != null)
                    {
                        Assert.Empty(log.Lines);
                        return (null, true);
                    }
                    // The documented outcome: the centred default, one line, the damaged file kept aside.
                    var line = Assert.Single(log.Lines).Line;
                    Assert.Contains("is damaged", line);
                    Assert.False(File.Exists(path));
                    Assert.Single(Directory.GetFiles(_folder.Path, "window.json.damaged-*"));
                    foreach (var aside in Directory.GetFiles(_folder.Path, "window.json.damaged-*")) File.Delete(aside);
                    return (line, false);
                }
            case "appsettings.json":
                {
                    WriteOver(Path.Combine(_folder.Path, HostOptions.SettingsFileName), file);
                    try
                    {
                        HostOptions.Load([], _folder.Path, new Dictionary<string, string?>());
                        return (null, true);
                    }
                    catch (OptionsException e)
                    {
                        // A bad setting ends the program with one line and exit code 2 (Program turns this exception into both).
                        return (e.Message, false);
                    }
                }
            default:
                throw new ArgumentException(reader);
        }
    }

    private static (string? Line, bool Taken) RemoteOutcome(Dictionary<string, string>? values, MemoryLog log, string source)
    {
        if (values != null)
        {
            Assert.Empty(log.Lines);
            return (null, true);
        }
        // A malformed file or answer: one warning line in the log, naming where it came from (an address by its
        // scheme, host and port: a path or query may carry a key), and no values.
        var (level, line) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(new Uri(source, UriKind.RelativeOrAbsolute).IsAbsoluteUri && source.StartsWith("http", StringComparison.Ordinal)
            ? LogText.Origin(new Uri(source)) : source, line);
        return (line, false);
    }

    private static void WriteOver(string path, byte[] bytes)
    {
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The values the source delivered (null: none) and its log, once the read is over.</summary>
    private static (Dictionary<string, string>? Values, MemoryLog Log) ReadRemote(string? path, string? url, IHttp? http, MainThreadQueue? main = null)
    {
        main ??= new MainThreadQueue();
        var log = new MemoryLog();
        Dictionary<string, string>? values = null;
        bool done = false;
        var source = new RemoteConfigSource(path, url, http, main, log);
        source.Start(v => (values, done) = (new Dictionary<string, string>(v, StringComparer.Ordinal), true));
        // A real request over loopback: wait for its answer to be posted, then hear it on this thread.
        if (url != null)
            Wait.Until(() =>
            {
                main.Drain();
                return done || log.Lines.Count > 0;
            }, TimeSpan.FromSeconds(60), TimeSpan.FromMilliseconds(5));
        main.Drain();
        return (values, log);
    }

    // ---- Files that are not regular, or too large

    public static TheoryData<string, string> EveryFileReaderAndNonFile()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "levels.json", "level-parameters.json", "colors.json", "remote-config.json", "window.json", "appsettings.json" })
            foreach (var kind in new[] { "a link to /dev/zero", "a pipe", "over its cap" })
                data.Add(reader, kind);
        return data;
    }

    private static int CapOf(string reader) => reader switch
    {
        "levels.json" => ContentLoader.MaxLevelsBytes,
        "level-parameters.json" or "colors.json" => ContentLoader.MaxSmallFileBytes,
        "remote-config.json" => RemoteConfigSource.MaxBytes,
        "window.json" => WindowMemory.MaxBytes,
        "appsettings.json" => HostOptions.MaxSettingsBytes,
        _ => throw new ArgumentException(reader),
    };

    [Theory]
    [MemberData(nameof(EveryFileReaderAndNonFile))]
    public async Task Every_file_reader_refuses_a_device_a_pipe_or_a_file_over_its_cap_in_one_line(string reader, string kind)
    {
        if (OperatingSystem.IsWindows()) return; // no /dev/zero nor named pipes in the file system there
        // Opening a pipe waits for a writer: a reader that tried would never answer.
        var run = Task.Run(() => RefusesNonFile(reader, kind));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"{reader} as {kind}: no answer");
        await run;
    }

    private void RefusesNonFile(string reader, string kind)
    {
        using var copy = reader is "levels.json" or "level-parameters.json" or "colors.json" ? ContentTestFiles.CopyOfShippedContent() : null;
        string dir = copy?.Path ?? _folder.Path;
        string path = Path.Join(dir, reader);
        if (File.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a pipe":
                Commands.MakeFifo(path);
                break;
            default:
                // Valid JSON all through, so only the size can be at fault: one long string value.
                var big = new byte[CapOf(reader) + 1];
                Array.Fill(big, (byte)' ');
                "{\"x\": 1}"u8.CopyTo(big);
                File.WriteAllBytes(path, big);
                break;
        }

        string? line;
        var log = new MemoryLog();
        switch (reader)
        {
            case "levels.json" or "level-parameters.json" or "colors.json":
                line = Assert.Throws<ContentException>(() => ContentLoader.Load(dir)).Message;
                Assert.StartsWith(path + ": ", line);
                break;
            case "remote-config.json":
                var (values, remoteLog) = ReadRemote(path, null, null);
                Assert.Null(values);
                line = Assert.Single(remoteLog.Lines).Line;
                break;
            case "window.json":
                Assert.Null(WindowMemory.Load(dir, [new MonitorArea(0, 0, 1920, 1080)], log));
                line = Assert.Single(log.Lines).Line;
                // Only a regular file is moved aside: a device or a pipe is not the game's to move.
                Assert.Equal(kind == "over its cap", Directory.GetFiles(dir, "window.json.damaged-*").Length == 1);
                break;
            default:
                line = Assert.Throws<OptionsException>(() => HostOptions.Load([], dir, new Dictionary<string, string?>())).Message;
                break;
        }
        Assert.Contains(path, line);
        Assert.DoesNotContain('\n', line);
        Assert.Contains(kind == "over its cap" ? "larger than the" : "not a regular file", line);
    }

    // ---- Exactly at the cap: "over its cap" is refused, the cap itself is not

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void A_file_is_read_up_to_its_cap_and_refused_one_byte_past_it(int pastCap)
    {
        const int cap = 4096;
        string path = _folder.File("capped");
        File.WriteAllBytes(path, Enumerable.Repeat((byte)'a', cap + pastCap).ToArray());

        var read = BoundedFile.Read(path, cap);

        Assert.Equal(pastCap <= 0, read.Succeeded);
        Assert.Equal(pastCap > 0, read.OverCap);
        if (read.Succeeded) Assert.Equal(cap + pastCap, read.Bytes!.Length);
    }

    public static TheoryData<string> EveryCappedReader => new()
    {
        "levels.json", "level-parameters.json", "colors.json", "remote-config.json", "window.json", "appsettings.json",
        FontCache.RegularFile, "Click.wav",
    };

    [Theory]
    [MemberData(nameof(EveryCappedReader))]
    public void Every_capped_reader_takes_a_good_file_of_exactly_its_cap(string reader)
    {
        bool content = reader is "levels.json" or "level-parameters.json" or "colors.json";
        using var copy = content ? ContentTestFiles.CopyOfShippedContent() : null;
        string dir = copy?.Path ?? _folder.Path;
        string path = Path.Join(dir, reader);
        var log = new MemoryLog();
        switch (reader)
        {
            case "levels.json" or "level-parameters.json" or "colors.json":
                PadTo(path, File.ReadAllBytes(path), CapOf(reader), (byte)' ');
                Assert.NotEmpty(ContentLoader.Load(dir).Templates);
                break;
            case "remote-config.json":
                PadTo(path, """{"AdsGap": "45"}"""u8.ToArray(), RemoteConfigSource.MaxBytes, (byte)' ');
                var (values, remoteLog) = ReadRemote(path, null, null);
                Assert.Equal("45", values?["AdsGap"]);
                Assert.Empty(remoteLog.Lines);
                break;
            case "window.json":
                PadTo(path, """{"width": 600, "height": 800, "x": 10, "y": 10, "fullscreen": false, "monitor": 0}"""u8.ToArray(), WindowMemory.MaxBytes, (byte)' ');
                Assert.Equal(new WindowPlacement(600, 800, 10, 10, false, 0), WindowMemory.Load(dir, [new MonitorArea(0, 0, 1920, 1080)], log));
                break;
            case "appsettings.json":
                PadTo(path, """{"Ads": {"Network": {"FillRate": 0.5}}}"""u8.ToArray(), HostOptions.MaxSettingsBytes, (byte)' ');
                Assert.Equal("0.5", HostOptions.Load([], dir, new Dictionary<string, string?>()).Settings["Ads:Network:FillRate"]);
                break;
            case FontCache.RegularFile:
                string fonts = Path.Combine(ContentTestFiles.ContentDirectory, "fonts");
                // Bytes after the last table belong to no table: a font may carry them.
                PadTo(path, File.ReadAllBytes(Path.Combine(fonts, reader)), FontFile.MaxBytes, 0);
                File.Copy(Path.Combine(fonts, FontCache.BoldFile), Path.Join(dir, FontCache.BoldFile));
                Assert.Equal((true, true), new FontCache(dir, log).Loaded);
                break;
            default:
                // A chunk of its own after the data fills the clip to the cap.
                byte[] wav = File.ReadAllBytes(Path.Combine(ContentTestFiles.ContentDirectory, "sounds", reader));
                var whole = new byte[SoundFile.MaxBytes];
                wav.CopyTo(whole, 0);
                "pad "u8.CopyTo(whole.AsSpan(wav.Length));
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(whole.AsSpan(wav.Length + 4), whole.Length - wav.Length - 8);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(whole.AsSpan(4), whole.Length - 8);
                File.WriteAllBytes(path, whole);
                Assert.Null(SoundFile.Problem(path));
                File.AppendAllText(path, "!");
                Assert.Contains("larger than the 64 MiB", SoundFile.Problem(path));
                break;
        }
        Assert.Empty(log.Lines);
    }

    private static void PadTo(string path, byte[] start, int length, byte pad)
    {
        Assert.True(start.Length <= length, $"{path} is already over {length} bytes");
        var bytes = new byte[length];
        Array.Fill(bytes, pad);
        start.CopyTo(bytes, 0);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_link_to_a_regular_file_reads_as_the_file()
    {
        if (OperatingSystem.IsWindows()) return; // links need rights there
        string real = _folder.File("kept-elsewhere.json");
        File.WriteAllText(real, """{"width": 600, "height": 800, "x": 10, "y": 10, "fullscreen": false, "monitor": 0}""");
        File.CreateSymbolicLink(WindowMemory.PathIn(_folder.Path), real);
        var log = new MemoryLog();

        Assert.Equal(new WindowPlacement(600, 800, 10, 10, false, 0), WindowMemory.Load(_folder.Path, [new MonitorArea(0, 0, 1920, 1080)], log));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task A_regular_file_that_says_no_length_is_read_to_its_end_and_still_kept_under_the_cap()
    {
        // Files under /proc say a length of 0 and hold more: the read goes by what comes, not by what is said.
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return;

        var whole = BoundedFile.Read(status, 1 << 20);
        Assert.NotNull(whole.Bytes);
        Assert.StartsWith("Name:", System.Text.Encoding.ASCII.GetString(whole.Bytes!));

        // A read that lost its cap would go round for ever: bounded here so it fails instead.
        var read = Task.Run(() => BoundedFile.Read(status, 64));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))) == read, "the capped read did not end");
        var capped = await read;
        Assert.Null(capped.Bytes);
        Assert.True(capped.OverCap);
        Assert.Equal("is larger than the 64 bytes such a file may hold", capped.Problem);
    }

    // ---- An answer that never ends

    [Fact]
    public void An_endless_answer_from_the_remote_address_stops_at_its_cap_with_one_line()
    {
        long sent = 0;
        using var server = new LoopbackServer(_ => LoopbackAnswer.Write(async (stream, stop) =>
        {
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"AdsGap\": \""u8.ToArray(), stop);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'4');
            // Streams until the reader hangs up.
            while (true)
            {
                await stream.WriteAsync(chunk, stop);
                Interlocked.Add(ref sent, chunk.Length);
            }
        }));
        var main = new MainThreadQueue();
        using var http = new HttpService(main);

        var (values, log) = ReadRemote(null, server.Url("/remote-config"), http, main);

        Assert.Null(values);
        var (level, line) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("longer than the 64 KiB", line);
        // The reader hung up near its cap: what the server got out is the cap and the sockets' buffers. (The
        // process's own size says nothing here: the other tests run beside this one in the same process.)
        Assert.True(Interlocked.Read(ref sent) < 32L << 20, $"the server sent {Interlocked.Read(ref sent)} bytes");
    }
}

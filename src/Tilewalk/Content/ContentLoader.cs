using System.Diagnostics.CodeAnalysis;

namespace Tilewalk.Content;

/// <summary>
/// Start-up's one way to the level content. It reads levels.json, level-parameters.json and
/// colors.json from the content folder and checks them with the shared rules; any fault stops
/// start-up as a <see cref="ContentException"/> naming the file, the template and the fault.
/// File formats are described on <see cref="ContentFiles"/>.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// Cap of levels.json: a template of the largest grid allowed (25 x 25, 625 tiles of up to six
    /// bytes) takes about 4 KB, so 16 MiB holds four thousand of them; the shipped thousand take 0.7 MB.
    /// </summary>
    public const int MaxLevelsBytes = 16 << 20;

    /// <summary>Cap of level-parameters.json and colors.json: twenty vectors, or a few dozen colours, fill a kilobyte or two.</summary>
    public const int MaxSmallFileBytes = 64 << 10;

    public static GameContent Load(string contentDirectory)
    {
        // Checked from their bytes: sound files take the fast road, without a detour through text.
        // The two small files are checked beside the large one: cold, most of the time goes to
        // compiling the checks, and three threads compile at once. Faults still come in file order.
        // Threads of their own, not the pool's: a caller on a busy pool must not wait for a free one.
        var parameters = Beside(() => LoadFile<LevelParametersData?>(contentDirectory, ContentFiles.ParametersFile, MaxSmallFileBytes, ContentFiles.CheckParameters));
        var colors = Beside(() => LoadFile<ColorsData?>(contentDirectory, ContentFiles.ColorsFile, MaxSmallFileBytes, ContentFiles.CheckColors));
        var templates = LoadFile<IReadOnlyList<LevelTemplateData>>(contentDirectory, ContentFiles.LevelsFile, MaxLevelsBytes, ContentFiles.CheckLevels);
        return new GameContent(templates, parameters.GetAwaiter().GetResult()!, colors.GetAwaiter().GetResult()!);
    }

    private static Task<T> Beside<T>(Func<T> load) =>
        Task.Factory.StartNew(load, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// For hosts: loads, or writes the one-line fault to <paramref name="error"/> and returns false,
    /// after which the host exits with <see cref="ContentException.ExitCode"/>.
    /// </summary>
    public static bool TryLoad(string contentDirectory, TextWriter error, [NotNullWhen(true)] out GameContent? content)
    {
        try
        {
            content = Load(contentDirectory);
            return true;
        }
        catch (ContentException e)
        {
            error.WriteLine(e.Message);
            content = null;
            return false;
        }
    }

    private delegate IReadOnlyList<ContentFault> Check<T>(byte[] file, out T value);

    private static T LoadFile<T>(string directory, string name, int maxBytes, Check<T> check)
    {
        var path = Path.Join(directory, name);
        var reading = Engine.Services.BoundedFile.Read(path, maxBytes);
        if (reading.Missing) throw new ContentException(path, [ContentFault.File("is missing")]);
        if (reading.Bytes is not { } file) throw new ContentException(path, [ContentFault.File(reading.Problem!)]);
        var faults = check(file, out var value);
        if (faults.Count != 0) throw new ContentException(path, faults);
        return value;
    }
}

/*
 * Loads PNG files as textures the first time a name is asked for and keeps the outcome, failures
 * included. TryGet answers from the dictionary, or calls Load and stores what comes back. The
 * cache owns the textures: callers get a handle that stops being valid at Dispose, and must not
 * unload it themselves.
 */
using Raylib_cs;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>Named pictures from <c>content/images/NAME.png</c>, loaded on first use; a missing one is drawn as its shape.</summary>
internal sealed class PictureCache(string directory, ILog log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public bool TryGet(string name, out Texture2D texture)
    {
        if (!_textures.TryGetValue(name, out var t))
        {
            long loading = StartupPhases.LoadStarted();
            t = Load(name);
            StartupPhases.LoadEnded(loading);
            // A null is stored too, so a missing or broken picture is looked for once, not every
            // frame.
            _textures[name] = t;
        }
        texture = t ?? default;
        return t != null;
    }

    private Texture2D? Load(string name)
    {
        // Names come from content; keep them inside the pictures folder.
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal)) return null;
        string path = Path.Combine(directory, name + ".png");
        if (!File.Exists(path)) return null;
        var tex = Raylib.LoadTexture(path);
        if (!Raylib.IsTextureValid(tex))
        {
            log.Warning($"Picture {path} could not be loaded; drawing its shape instead");
            return null;
        }
        // Trilinear filtering blends between mipmap levels, so they are made first.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}

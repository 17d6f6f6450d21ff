/*
 * Loads a picture from the content folder and makes it the window's icon; a missing or unreadable
 * file only logs a warning.
 */
using Raylib_cs;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>The window's icon, <c>content/icon.png</c> (drawn by tools/IconForge).</summary>
internal static class WindowIcon
{
    public const string FileName = "icon.png";

    /// <summary>
    /// Call once raylib's window is open, since the icon is set on that window.
    /// </summary>
    public static void Set(string contentDirectory, ILog log)
    {
        string path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path))
        {
            log.Warning($"No window icon: {path} is missing");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            log.Warning($"No window icon: {path} could not be read as a picture");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8); // the only format window systems take
        Raylib.SetWindowIcon(image);
        // The pixels are native memory the garbage collector does not track.
        Raylib.UnloadImage(image);
    }
}

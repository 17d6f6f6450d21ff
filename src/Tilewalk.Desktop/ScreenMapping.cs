using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Desktop;

/// <summary>
/// Where the pointer is. The window system reports the pointer in window coordinates, which on a
/// high-DPI screen (or after a resize) need not be the pixels we draw in; the scene works in the
/// pixels we draw in. Every pointer position goes through here, so nothing else has to know.
/// </summary>
public static class ScreenMapping
{
    /// <summary>Window coordinates to render pixels (origin top left, y down).</summary>
    /// <param name="windowPos">Pointer position in window coordinates.</param>
    /// <param name="windowSize">The window's size in the same coordinates as <paramref name="windowPos"/>.</param>
    /// <param name="renderSize">The size of what is drawn, in pixels: the scene's viewport.</param>
    public static Vector2 WindowToRender(Vector2 windowPos, Vector2 windowSize, Vector2 renderSize)
    {
        float sx = windowSize.X > 0 ? renderSize.X / windowSize.X : 1f;
        float sy = windowSize.Y > 0 ? renderSize.Y / windowSize.Y : 1f;
        return new Vector2(windowPos.X * sx, windowPos.Y * sy);
    }

    /// <summary>Window coordinates to world x, y through <paramref name="camera"/>, for a scene drawn at <paramref name="renderSize"/>.</summary>
    public static Vector2 WindowToWorld(Vector2 windowPos, Vector2 windowSize, Vector2 renderSize, Camera camera) =>
        camera.ScreenToWorld(WindowToRender(windowPos, windowSize, renderSize), renderSize);
}


namespace Tilewalk.Engine.Core;

/// <summary>
/// Something a routine can wait on. <see cref="IsDone"/> must only turn true on the main thread
/// (background work posts its completion through <see cref="MainThreadQueue"/>).
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

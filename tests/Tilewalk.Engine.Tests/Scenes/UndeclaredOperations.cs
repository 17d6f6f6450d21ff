using System.Reflection;
using System.Runtime.CompilerServices;
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Engine.Tests.Scenes;

/// <summary>
/// The tests' own small components name no operations; their delayed calls find the method by name.
/// Only types of this test assembly are looked up this way, so a game component that forgets to name
/// an operation still fails in its tests as it would in the game.
/// </summary>
internal static class UndeclaredOperations
{
    [ModuleInitializer]
    internal static void FindTestComponentsByName() => DelayedCalls.FindUndeclared = Find;

    private static Action<Component>? Find(Type type, string name)
    {
        if (type.Assembly != typeof(UndeclaredOperations).Assembly) return null;
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return c => m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        return null;
    }
}

using System.Reflection;
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Testing;

/// <summary>
/// The tests' own small components name no operations; their delayed calls find the method by name.
/// Only types of test assemblies are looked up this way, so a game component that forgets to name an
/// operation still fails in its tests as it would in the game. A test project whose components are
/// called by name installs it from a module initializer.
/// </summary>
public static class UndeclaredOperations
{
    public static void Install() => DelayedCalls.FindUndeclared = Find;

    private static Action<Component>? Find(Type type, string name)
    {
        string? assembly = type.Assembly.GetName().Name;
        if (assembly is null || !(assembly == "Tilewalk.Testing" || assembly.EndsWith(".Tests", StringComparison.Ordinal))) return null;
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return c => m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        return null;
    }
}

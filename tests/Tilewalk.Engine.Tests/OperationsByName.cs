using System.Runtime.CompilerServices;
using Tilewalk.Testing;

namespace Tilewalk.Engine.Tests;

// This project's own components are called later by their methods' names.
internal static class OperationsByName
{
    [ModuleInitializer]
    internal static void Install() => UndeclaredOperations.Install();
}

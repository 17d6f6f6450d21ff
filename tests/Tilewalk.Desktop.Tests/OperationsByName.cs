using System.Runtime.CompilerServices;
using Tilewalk.Testing;

namespace Tilewalk.Desktop.Tests;

// This project's own components are called later by their methods' names.
internal static class OperationsByName
{
    [ModuleInitializer]
    internal static void Install() => UndeclaredOperations.Install();
}

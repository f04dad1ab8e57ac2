/*
 * Runs TestThreads.Widen through a module initializer, before other code in this assembly.
 */
using System.Runtime.CompilerServices;

namespace Store.Tests;

internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void Initialize() => TestThreads.Widen();
}

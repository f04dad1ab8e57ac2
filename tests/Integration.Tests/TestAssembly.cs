/*
 * Runs TestThreads.Widen at module initialization, before other code in the assembly.
 */
using System.Runtime.CompilerServices;
using TestSupport;

namespace Integration.Tests;

internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void Initialize() => TestThreads.Widen();
}

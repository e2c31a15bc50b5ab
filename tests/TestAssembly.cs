// Compiled into every test assembly.
using System.Runtime.CompilerServices;

// Engine and system state is process-wide: test classes run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

static class TestAssembly
{
#pragma warning disable CA2255 // headless variables must be set before MonoGame or OpenAL load
    [ModuleInitializer]
    internal static void Headless() => Engine.Desktop.DesktopEnvironment.PrepareHeadless(silentAudio: true);
#pragma warning restore CA2255
}

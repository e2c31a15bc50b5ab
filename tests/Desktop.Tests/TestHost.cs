using System.Runtime.CompilerServices;
using Engine.Desktop;

// One GL context at a time: the MonoGame tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Desktop.Tests;

static class TestHost
{
    [ModuleInitializer]
    internal static void Init() => DesktopEnvironment.PrepareHeadless(silentAudio: true);
}

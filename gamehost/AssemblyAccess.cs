using System.Runtime.CompilerServices;

// Resets, counters and replaceable clients stay internal; the test projects and the benchmarks reach them.
[assembly: InternalsVisibleTo("App.Tests")]
[assembly: InternalsVisibleTo("Foundation.Tests")]
[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("HotPatch.Tests")]
[assembly: InternalsVisibleTo("Lua.Tests")]
[assembly: InternalsVisibleTo("Net.Tests")]
[assembly: InternalsVisibleTo("UI.Tests")]
[assembly: InternalsVisibleTo("TestSupport")]
[assembly: InternalsVisibleTo("Bench")]

using System.Runtime.CompilerServices;

// Counters that only tests read stay internal.
[assembly: InternalsVisibleTo("Lua.Tests")]

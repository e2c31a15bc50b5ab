using System.Runtime.CompilerServices;

// the window's input is fed through internal members; its tests feed them too
[assembly: InternalsVisibleTo("Desktop.Tests")]

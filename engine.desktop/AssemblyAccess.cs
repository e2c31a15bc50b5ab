using System.Runtime.CompilerServices;

// the window's input is fed through internal members; its tests feed them too
[assembly: InternalsVisibleTo("Desktop.Tests")]
// the probe destroys its window from a second X connection, as another program does
[assembly: InternalsVisibleTo("DesktopProbe")]

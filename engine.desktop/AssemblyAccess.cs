using System.Runtime.CompilerServices;

// The probe destroys its window from a second X connection, as another program does.
[assembly: InternalsVisibleTo("DesktopProbe")]

using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Foundation.Tests")]
[assembly: InternalsVisibleTo("TestSupport")]

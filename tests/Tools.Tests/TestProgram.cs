using System.Globalization;
using HotPatch;

namespace Tools.Tests;

/// <summary>Entry point of this assembly when run as a child process by the tests.</summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        // write-loop PATH SIZE: rewrites PATH for ever with SIZE characters of 'A', then of 'B', ...
        if (args.Length == 3 && args[0] == "write-loop")
        {
            var size = int.Parse(args[2], CultureInfo.InvariantCulture);
            var a = new string('A', size);
            var b = new string('B', size);
            StringFileStream.Write(a, args[1]);
            Console.WriteLine("ready");
            Console.Out.Flush();
            for (long i = 0; ; i++)
                StringFileStream.Write((i & 1) == 0 ? b : a, args[1]);
        }
        return 0;
    }
}

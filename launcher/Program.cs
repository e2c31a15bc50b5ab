namespace Launcher;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("launcher: engine not wired yet");
        return 0;
    }
}

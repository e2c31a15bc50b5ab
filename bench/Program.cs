using System.Reflection;

namespace Bench;

/// <summary>Marks a benchmark; its Run returns the figure printed as "NAME: VALUE".</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchmarkAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public interface IBenchmark
{
    /// <summary>Runs the benchmark and returns its figure (a ratio, or a rate with its unit).</summary>
    string Run();
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Select(t => (type: t, attr: t.GetCustomAttribute<BenchmarkAttribute>()))
            .Where(x => x.attr != null && typeof(IBenchmark).IsAssignableFrom(x.type))
            .ToDictionary(x => x.attr!.Name, x => x.type);
        if (args.Length == 0 || args[0] == "list")
        {
            foreach (var name in all.Keys.Order(StringComparer.Ordinal))
                Console.WriteLine(name);
            return 0;
        }
        if (!all.TryGetValue(args[0], out var type))
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; '-- list' lists them");
            return 2;
        }
        var bench = (IBenchmark)Activator.CreateInstance(type)!;
        Console.WriteLine($"{args[0]}: {bench.Run()}");
        return 0;
    }
}

using System.Reflection;

namespace Squirm.Benchmarks;

/// <summary>A benchmark case: found by reflection, selected by name on the command line.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line (e.g. "frame-loop").</summary>
    string Name { get; }

    /// <summary>What is measured and the goal.</summary>
    string Description { get; }

    void Run(BenchmarkReport report);
}

/// <summary>Collects figures and prints them as "name: value unit" lines.</summary>
public sealed class BenchmarkReport
{
    public void Figure(string name, double value, string unit) => Console.WriteLine($"  {name}: {value:0.####} {unit}");

    public void Note(string text) => Console.WriteLine($"  {text}");
}

public static class Program
{
    /// <summary>Runs the named benchmarks, or lists them with no argument; "all" runs every one.</summary>
    public static int Main(string[] args)
    {
        var cases = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("usage: Squirm.Benchmarks NAME... | all");
            foreach (var c in cases)
            {
                Console.WriteLine($"  {c.Name,-20} {c.Description}");
            }
            return 0;
        }
        var selected = args.Contains("all") ? cases : cases.Where(c => args.Contains(c.Name)).ToList();
        var unknown = args.Where(a => a != "all" && cases.All(c => c.Name != a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown benchmark: {string.Join(", ", unknown)}");
            return 2;
        }
        foreach (var c in selected)
        {
            Console.WriteLine($"{c.Name}: {c.Description}");
            c.Run(new BenchmarkReport());
        }
        return 0;
    }
}

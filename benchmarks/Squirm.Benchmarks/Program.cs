namespace Squirm.Benchmarks;

public static class Program
{
    // Usage: Squirm.Benchmarks <name>; run on purpose, never as a test.
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        switch (name)
        {
            case "store":
                StoreBenchmark.Run();
                return 0;
            default:
                Console.Error.WriteLine("benchmarks: store");
                return 2;
        }
    }
}

/*
 * Finds the benchmarks in this assembly, runs the one named on the command line or all of them,
 * and supplies the order statistics they print.
 */
namespace Voltaru.Bench;

/// <summary>A benchmark prints figures; it never passes or fails on time.</summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run(string[] args);
}

static class Program
{
    static int Main(string[] args)
    {
        // Implementing IBenchmark is enough to be listed, but the class needs a public
        // parameterless constructor. All are created even when one is run, so constructors should
        // stay cheap.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Voltaru.Bench -- <name|all> [options]");
            foreach (var b in all)
                Console.WriteLine($"  {b.Name,-14} {b.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            // With "all", each benchmark gets the same options. An exception here ends the whole
            // run.
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}

/// <summary>Order statistics for a list of samples.</summary>
public static class Stats
{
    /// <summary>
    /// Interpolates between neighbours in a sorted copy; p must lie in 0 to 100. For 1, 2, 3, 10
    /// the 50th percentile has rank 1.5 and gives 2.5.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0)
            return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 50);
}

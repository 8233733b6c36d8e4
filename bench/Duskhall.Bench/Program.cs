/*
 * Runs the one benchmark named by the first argument and passes it the remaining arguments. Main
 * finds the candidates by reflection, prints the returned figure as the last line and reports
 * success or misuse through the exit code. Measure holds the timing and percentile code that
 * benchmarks call from within their own Run.
 */
using System.Diagnostics;
using System.Reflection;

namespace Duskhall.Bench;

/// <summary>
/// One named benchmark. Run() prints what it measured and returns the headline figure, which the
/// runner prints as the last line: "&lt;name&gt;: &lt;value&gt; &lt;unit&gt;".
/// </summary>
public interface IBenchmark
{
    string Name { get; }
    string Unit { get; }
    double Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A concrete class that implements IBenchmark is picked up without registration, but it
        // needs a public parameterless constructor. All of them are constructed even when only the
        // help text is wanted, so setup work belongs in Run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Duskhall.Bench <name> [options]; benchmarks: " + string.Join(", ", all.Select(b => b.Name)));
            // Help that was asked for exits with 0; a missing name counts as misuse and exits with
            // 2, like an unknown one.
            return args.Length == 0 ? 2 : 0;
        }
        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        double value = bench.Run(args.Skip(1).ToArray());
        Console.WriteLine($"{bench.Name}: {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {bench.Unit}");
        return 0;
    }
}

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Times each call of the action; returns the samples in milliseconds.</summary>
    public static double[] Samples(int warmup, int count, Action action)
    {
        // Warm-up uses the same action, so any counter it captures has already advanced when the
        // first sample is taken.
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[count];
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            action();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        return samples;
    }

    /// <summary>As <see cref="Samples"/>, with the bytes this thread allocated over the timed calls.</summary>
    public static (double[] samples, long bytes) SamplesAndAllocations(int warmup, int count, Action action, AllocationTypes? types = null)
    {
        for (int i = 0; i < warmup; i++) action();
        types?.Begin();
        var samples = new double[count];
        long allocated = 0;
        for (int i = 0; i < count; i++)
        {
            // The allocation counter is read outside the two timestamps, so reading it does not
            // add to the sample.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            action();
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            samples[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        types?.End();
        return (samples, allocated);
    }

    /// <summary>
    /// Interpolates linearly between the two nearest ranks of a sorted copy, leaving the caller's
    /// order intact. For 1, 2, 3, 4 and p = 95 the rank is 2.85, giving 3 + 0.85 = 3.85. Empty
    /// input gives 0; p must lie within 0 to 100 or the index can leave the array.
    /// </summary>
    public static double Percentile(double[] samples, double p)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        if (sorted.Length == 0) return 0;
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double Median(double[] samples) => Percentile(samples, 50);
}

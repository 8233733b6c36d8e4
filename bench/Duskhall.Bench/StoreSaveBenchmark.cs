using System.Globalization;
using Duskhall.Engine;

namespace Duskhall.Bench;

/// <summary>
/// One crash-safe save of a progress store holding 200 keys (temporary file, flush to disk, atomic
/// replace, last good copy kept), as at a save station or a scene change.
/// </summary>
public sealed class StoreSaveBenchmark : IBenchmark
{
    public string Name => "store-save";
    public string Unit => "ms";

    public double Run(string[] args)
    {
        int runs = IntArg(args, "--runs", 500);
        string dir = Path.Combine(Path.GetTempPath(), "duskhall-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new FileStore(dir, new Log { WriteToStandardError = false });
            store.SetFloat("X", -80f);
            store.SetFloat("Y", 1.8f);
            store.SetFloat("Z", -38f);
            store.SetFloat("Volume", 1f);
            store.SetInt("Money", 1250);
            for (int i = 0; store.Snapshot().Count < 200; i++) store.SetInt($"Level_Object_{i:000}", 1);
            int n = 0;
            var samples = Measure.Samples(20, runs, () =>
            {
                store.SetFloat("X", -80f + (++n % 1000) * 0.01f); // a change, so the save really writes
                store.Flush();
            });
            long size = new FileInfo(store.FilePath).Length;
            Console.WriteLine($"store-save: {store.Snapshot().Count} keys, {size} bytes, {runs} saves: " +
                $"median {Measure.Median(samples):0.000} ms, p95 {Measure.Percentile(samples, 95):0.000} ms, max {samples.Max():0.000} ms");
            return Measure.Median(samples);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}

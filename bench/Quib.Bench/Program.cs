using BenchmarkDotNet.Running;

namespace Quib.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // The sound benchmark plays through OpenAL Soft without a sound card: its null output.
        // Set here, so the benchmark processes BenchmarkDotNet starts inherit it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

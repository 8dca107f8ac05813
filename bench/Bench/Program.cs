namespace Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // GPU frame loops do not fit BenchmarkDotNet's model; they have their own harness.
        if (args.Length > 0 && args[0] == "draw")
        {
            Render.DrawBenchmark.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "skeleton")
        {
            Skeleton.SkeletonDrawBenchmark.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "ui")
        {
            UI.UiDrawBenchmark.Run(args[1..]);
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

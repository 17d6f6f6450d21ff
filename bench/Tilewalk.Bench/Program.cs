using BenchmarkDotNet.Running;

namespace Tilewalk.Bench;

/// <summary>Runs whichever benchmark classes of this assembly the arguments pick (all, with a menu, when none).</summary>
public partial class Program
{
    public static void Main(string[] args)
    {
        // "draw-pictures DIR": the drawing benchmark's floor and renderer pictures as PNG files, to compare.
        if (args is ["draw-pictures", var folder])
        {
            DrawBenchmarks.SavePictures(folder);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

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
        // "draw-in-turn [PAIRS]": the drawing benchmark's renderer and floor measured in turn, as a ratio.
        if (args is ["draw-in-turn", ..])
        {
            DrawBenchmarks.MeasureInTurn(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

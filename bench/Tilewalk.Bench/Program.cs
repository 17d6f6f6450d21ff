using BenchmarkDotNet.Running;

namespace Tilewalk.Bench;

/// <summary>Runs whichever benchmark classes of this assembly the arguments pick (all, with a menu, when none).</summary>
public partial class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

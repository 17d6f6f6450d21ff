using Microsoft.Extensions.Options;

namespace Tilewalk.Collector;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        try
        {
            await CollectorApp.Build(args).RunAsync();
            return 0;
        }
        catch (OptionsValidationException e)
        {
            // One line per fault, for whoever starts it; the settings themselves are not echoed.
            foreach (string fault in e.Failures) Console.Error.WriteLine(fault);
            return 2;
        }
    }
}

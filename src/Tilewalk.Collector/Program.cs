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
        catch (CollectorSettingsException e)
        {
            // One line per fault, for whoever starts it; the settings themselves are not echoed.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}

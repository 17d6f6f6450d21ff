using Tilewalk.Collector;

try
{
    await CollectorApp.Build(args).RunAsync();
    return 0;
}
catch (CollectorSettingsException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

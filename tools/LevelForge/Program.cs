// Passes arguments and console streams to Cli.Run, whose result becomes the exit code.
return LevelForge.Cli.Run(args, Console.Out, Console.Error);

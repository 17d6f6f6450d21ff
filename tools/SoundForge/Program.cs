// Hands the arguments and both console streams to Cli.Run, whose result becomes the exit code.
return SoundForge.Cli.Run(args, Console.Out, Console.Error);

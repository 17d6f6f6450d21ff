System.Console.WriteLine("levelforge");

System.Console.WriteLine("tilewalk");

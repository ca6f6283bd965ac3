Console.WriteLine("vv");

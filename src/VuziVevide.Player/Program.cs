Console.WriteLine("VuziVevide Player");

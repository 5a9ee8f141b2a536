Console.WriteLine("Quorvela");

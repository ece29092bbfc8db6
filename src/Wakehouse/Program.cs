Console.WriteLine("Wakehouse");

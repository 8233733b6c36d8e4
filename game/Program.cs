System.Console.WriteLine("Duskhall");

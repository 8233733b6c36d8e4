Console.WriteLine("kills=0 lost=0 unreadable=0");

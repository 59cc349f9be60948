System.Console.WriteLine("yuffo");

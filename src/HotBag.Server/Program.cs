Console.Error.WriteLine("HotBag.Server: not built yet");
return 2;

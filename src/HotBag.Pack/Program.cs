Console.Error.WriteLine("HotBag.Pack: not built yet");
return 2;

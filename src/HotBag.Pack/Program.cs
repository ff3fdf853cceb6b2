// Hands the arguments to PackCli.Run and exits with its result.
return HotBag.Pack.Cli.PackCli.Run(args, Console.Out, Console.Error);

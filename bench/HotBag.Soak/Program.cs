using HotBag.Soak;

// "run" plays the sample game for a while and records samples; "report" turns them into docs/soak.md.
return args.FirstOrDefault() switch
{
    "run" => SoakRun.Run(args.Skip(1).ToArray()),
    "report" => SoakReport.Run(args.Skip(1).ToArray()),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("""
        usage: HotBag.Soak run --minutes N --out DIR [--sample-seconds S] -- PLAYER_OPTIONS...
               HotBag.Soak report DIR DOCS_DIR
        """);
    return 2;
}

using System.Reflection;
using HotBag.DecodeProbe;

// Decodes one file with one decoder, so that a test can hold the decoding to a GC heap limit
// (DOTNET_GCHeapHardLimit) without putting its own process at risk.
//   HotBag.DecodeProbe KIND FILE
// Exit 0 "ok: ..." decoded; 1 "refused: ..." the decoder's documented error; 2 "fault: ..." any
// other failure (out of memory among them); 64 usage.
var probes = typeof(IDecodeProbe).Assembly.GetTypes()
    .Where(t => t is { IsAbstract: false, IsInterface: false } && typeof(IDecodeProbe).IsAssignableFrom(t))
    .Select(t => (IDecodeProbe)Activator.CreateInstance(t)!)
    .ToDictionary(p => p.Kind);

if (args.Length != 2 || !probes.TryGetValue(args[0], out var probe))
{
    Console.Error.WriteLine($"usage: HotBag.DecodeProbe KIND FILE (kinds: {string.Join(", ", probes.Keys.Order())})");
    return 64;
}

try
{
    Console.WriteLine("ok: " + probe.Decode(File.ReadAllBytes(args[1])));
    return 0;
}
catch (Exception error) when (probe.IsDocumentedError(Unwrap(error)))
{
    Console.WriteLine($"refused: {Unwrap(error).GetType().Name}: {Unwrap(error).Message}");
    return 1;
}
catch (Exception error)
{
    Console.WriteLine($"fault: {Unwrap(error).GetType().Name}: {Unwrap(error).Message}");
    return 2;
}

static Exception Unwrap(Exception error) => error is TargetInvocationException { InnerException: { } inner } ? inner : error;

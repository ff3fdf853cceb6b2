using System.Diagnostics.CodeAnalysis;

namespace HotBag.Game.Tests;

/// <summary>
/// The runs whose module reads the shell's public static fields (the SDK holders for a revive
/// through a video): those fields hold the process's own host state only, so these runs go one
/// at a time in that state, beside the window collection.
/// </summary>
[CollectionDefinition(Name)]
[SuppressMessage("Naming", "CA1711", Justification = "A test collection definition, named as the test framework names them; no collection type.")]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}

using System.Diagnostics.CodeAnalysis;

namespace HotBag.Shell.Tests;

/// <summary>
/// Tests that count on a dropped module's domain leaving memory within a few collections, or that
/// list the process's threads, run alone: a collection and the thread list see the whole process,
/// and beside other tests the unloading of a domain can take longer than the few tries a live
/// reload's check allows.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[SuppressMessage("Naming", "CA1711", Justification = "A test collection definition, named as the test framework names them; no collection type.")]
public sealed class CollectedDomainCollection
{
    public const string Name = "collected domains";
}

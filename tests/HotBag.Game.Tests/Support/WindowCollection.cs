using System.Diagnostics.CodeAnalysis;

namespace HotBag.Game.Tests;

/// <summary>
/// The window tests of this assembly share one X server and window thread. The definition lives
/// in each test assembly because the test runner looks for collection definitions there only.
/// Its runs go in host states of their own, beside the process-state collection.
/// </summary>
[CollectionDefinition(Name)]
[SuppressMessage("Naming", "CA1711", Justification = "A test collection definition, named as the test framework names them; no collection type.")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

using System.Diagnostics.CodeAnalysis;

namespace HotBag.Shell.Tests;

/// <summary>
/// The window tests of this assembly share one X server and window thread. The definition lives
/// in each test assembly because the test runner looks for collection definitions there only.
/// Its tests run one after another (one window thread), beside the other collections: each runs
/// in a host state of its own, which window jobs run in too.
/// </summary>
[CollectionDefinition(Name)]
[SuppressMessage("Naming", "CA1711", Justification = "A test collection definition, named as the test framework names them; no collection type.")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

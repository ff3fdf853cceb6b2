using System.Diagnostics.CodeAnalysis;

namespace HotBag.Shell.Tests;

/// <summary>
/// The window tests of this assembly share one X server and window thread. The definition lives
/// in each test assembly because the test runner looks for collection definitions there only.
/// The collection runs alone: window tests set process-wide state such as the font path.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[SuppressMessage("Naming", "CA1711", Justification = "A test collection definition, named as the test framework names them; no collection type.")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

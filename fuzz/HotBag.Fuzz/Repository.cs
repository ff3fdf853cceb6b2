namespace HotBag.Fuzz;

/// <summary>The repository the harness was built in, for seeds taken from the tests' fixtures.</summary>
public static class Repository
{
    /// <summary>The folder holding HotBag.slnx above the harness, or null when the harness was copied out of it.</summary>
    public static string? Root { get; } = Find();

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx"))) return dir.FullName;
        return null;
    }
}

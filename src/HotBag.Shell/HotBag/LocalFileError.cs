namespace HotBag;

/// <summary>An error reading, writing or deleting a file of the data directory, with the file it happened to.</summary>
internal sealed record LocalFileError(string Path, Exception Error)
{
    /// <summary>The failing location and what went wrong, as <see cref="HotUpDateInfo.err"/> carries it.</summary>
    public override string ToString() => $"{Path}--{Error.Message}";
}

using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// How far a release version may rise at once. Devices accept only versions above the highest
/// they have seen, so a slip such as "--version 999999999999" would hold every later release to
/// a version above it.
/// </summary>
public static class ReleaseVersions
{
    /// <summary>The largest rise over the version replaced (or over none) taken without --allow-jump.</summary>
    public const long MaxJump = 1000;

    public static void RequireStep(long? replaced, long version, bool allowJump)
    {
        long from = replaced ?? 0;
        if (allowJump || version - from <= MaxJump) return;
        throw new UsageException(
            $"refused: version {version} is {version - from} above {(replaced is null ? "none published before" : $"version {from} it replaces")}, more than {MaxJump}; devices then take only versions above it (--allow-jump if that is meant)");
    }
}

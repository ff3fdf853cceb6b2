using System.Globalization;
using HotBag.Engine;

namespace HotBag.Pack.Bundles;

/// <summary>
/// Holds a built bundle to what a device lets it decode: its textures' pixels and sounds'
/// samples together within <see cref="Bundle.DecodeBudgetFor"/> its length. Past that a device
/// refuses whichever of them it loads last, on every device alike, so the build refuses the
/// bundle instead and the publisher learns of it first.
/// </summary>
internal static class DecodeBudget
{
    /// <exception cref="BundleSourceException">The bundle's textures and sounds decode to more than its budget.</exception>
    public static void Check(SourceBundle source, long bundleLength)
    {
        long budget = Bundle.DecodeBudgetFor(bundleLength);
        long total = source.Assets.Sum(a => a.DecodedBytes);
        if (total <= budget) return;
        var largest = source.Assets.Where(a => a.DecodedBytes > 0).OrderByDescending(a => a.DecodedBytes).Take(3)
            .Select(a => $"{a.Entry} {Mebibytes(a.DecodedBytes)}");
        throw new BundleSourceException(
            $"{source.FolderPath}: its textures and sounds decode to {Mebibytes(total)}, more than the {Mebibytes(budget)} a device lets "
            + $"a bundle of {bundleLength} bytes decode ({Bundle.FixedDecodeBudget >> 20} MiB and {Bundle.DecodeExpansion} times its length), "
            + $"so devices would refuse what loads past it; split it into smaller bundles (largest: {string.Join(", ", largest)}).");
    }

    private static string Mebibytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.#} MiB");
}

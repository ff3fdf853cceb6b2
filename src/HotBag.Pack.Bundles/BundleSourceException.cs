namespace HotBag.Pack.Bundles;

/// <summary>Content that cannot become a bundle; the message names the file and the fault.
/// An I/O error in kind, so the tool reports it as bad input.</summary>
public sealed class BundleSourceException(string message) : IOException(message);

namespace HotBag.Shell;

/// <summary>A map's scene subtree is not laid out the way its exporter reads it; the exporter's fields keep their text.</summary>
public sealed class MapLayoutException(string message) : InvalidOperationException(message);

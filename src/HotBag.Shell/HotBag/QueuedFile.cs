namespace HotBag;

/// <summary>One file the update pass fetches: where from, where to, and what its manifest line says of it.</summary>
/// <remarks>With <paramref name="Patch"/> it travels as that patch against the version the device held, or whole should the patch fail.</remarks>
internal sealed record QueuedFile(string Remote, string Local, string? Digest, long? Size, PatchSource? Patch = null);

namespace HotBag;

/// <summary>One file the update pass fetches: where from, where to, and what its manifest line says of it.</summary>
internal sealed record QueuedFile(string Remote, string Local, string? Digest, long? Size);

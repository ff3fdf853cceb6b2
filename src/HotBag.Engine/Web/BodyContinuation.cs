namespace HotBag.Engine;

/// <summary>What an answer says about the identity of its content and the part of it that it carries.</summary>
internal readonly record struct AnswerValidators(string? ETag, string? LastModified, string? ContentRange)
{
    /// <summary>What a later If-Range may name: a strong entity tag, else the modification date.</summary>
    public string? Identity => ETag is { Length: > 0 } tag && !tag.StartsWith("W/", StringComparison.Ordinal) ? tag
        : string.IsNullOrEmpty(LastModified) ? null : LastModified;
}

/// <summary>A body continued into a file that may already hold its first bytes.</summary>
internal sealed class BodyContinuation(string? validator, Action<string?> answerValidator)
{
    private long _offset;

    /// <summary>True when the request asked for the rest of the file only.</summary>
    public bool Asked { get; private set; }

    public void Prepare(string path, Dictionary<string, string> headers)
    {
        _offset = File.Exists(path) ? new FileInfo(path).Length : 0;
        Asked = _offset > 0 && !string.IsNullOrEmpty(validator);
        if (!Asked) return;
        headers["Range"] = $"bytes={_offset}-";
        headers["If-Range"] = validator!;
    }

    /// <summary>Where a partial answer starts, or -1 when it is not the rest of this file.</summary>
    public long StartOf(string? contentRange)
    {
        // "bytes FIRST-LAST/TOTAL"
        if (!Asked || contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        int dash = contentRange.IndexOf('-');
        return dash > 6 && long.TryParse(contentRange.AsSpan(6, dash - 6), System.Globalization.NumberStyles.None, null, out long first) && first == _offset
            ? first : -1;
    }

    public void Seen(string? identity) => answerValidator(identity);

    public static void Restart(string path, BodyContinuation continuation)
    {
        continuation.Seen(null);
        File.Delete(path);
    }
}


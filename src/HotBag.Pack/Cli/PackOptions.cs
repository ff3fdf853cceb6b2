using System.CommandLine;
using System.Globalization;

namespace HotBag.Pack.Cli;

/// <summary>Options that several commands take in the same form.</summary>
public static class PackOptions
{
    /// <summary>"--version N": a release version, a whole number from 1; absent when not given.</summary>
    public static Option<long?> ReleaseVersion(string byDefault) => new("--version")
    {
        HelpName = "N",
        Description = $"the release version; by default {byDefault}",
        CustomParser = result =>
        {
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1) return n;
            result.AddError($"--version takes a whole number from 1, not '{text}'");
            return null;
        },
    };

    /// <summary>"--expires-in DURATION": how long devices accept the release record ("30d", "12h", "90m"); absent when it does not expire.</summary>
    public static Option<TimeSpan?> ExpiresIn(string byDefault) => new("--expires-in")
    {
        HelpName = "DURATION",
        Description = $"how long devices accept the release record, in days, hours or minutes (30d, 12h, 90m); refresh it before then with 'refresh'; by default {byDefault}",
        CustomParser = result =>
        {
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (Duration(text) is { } span) return span;
            result.AddError($"--expires-in takes a whole number of days, hours or minutes such as 30d, 12h or 90m, not '{text}'");
            return null;
        },
    };

    /// <summary>"--allow-jump": lets a release version rise by more than <see cref="Content.ReleaseVersions.MaxJump"/>.</summary>
    public static Option<bool> AllowJump() => new("--allow-jump")
    {
        Description = $"accept a release version more than {Content.ReleaseVersions.MaxJump} above the one it replaces (every later version must then be higher still)",
    };

    private static TimeSpan? Duration(string text)
    {
        if (text.Length < 2 || !long.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1 || n > 36_500) return null;
        return char.ToLowerInvariant(text[^1]) switch
        {
            'd' => TimeSpan.FromDays(n),
            'h' => TimeSpan.FromHours(n),
            'm' => TimeSpan.FromMinutes(n),
            _ => null,
        };
    }
}

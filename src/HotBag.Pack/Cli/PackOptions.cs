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
}

using System.Diagnostics;

namespace HotBag.Engine;

/// <summary>Where text fonts come from: a setting first, then the system's fonts. A window reads
/// these as it opens, when it starts looking for its font.</summary>
public static class FontSettings
{
    /// <summary>A font file (.ttf, .otf or .ttc) to draw all text with; null asks the system.
    /// The environment variable HOTBAG_FONT sets it too.</summary>
    public static string? FontPath { get; set; } = Environment.GetEnvironmentVariable("HOTBAG_FONT") is { Length: > 0 } p ? p : null;
    /// <summary>Whether fontconfig may be asked for a Chinese font when no path is set.</summary>
    public static bool UseSystemFonts { get; set; } = true;
    /// <summary>Language the system font must cover.</summary>
    public static string Language { get; set; } = "zh-cn";
}

/// <summary>The font file chosen for text, or why there is none.</summary>
public sealed record FontChoice(string? Path, string Source)
{
    public bool Found => Path is not null;
}

/// <summary>Finds the font file: the configured path, or a Chinese-capable font from fontconfig.</summary>
public static class FontLocator
{
    public static FontChoice Find()
    {
        if (FontSettings.FontPath is { } configured)
            return File.Exists(configured)
                ? new FontChoice(configured, "setting")
                : new FontChoice(null, $"the configured font {configured} does not exist");
        if (!FontSettings.UseSystemFonts) return new FontChoice(null, "no font is configured and system fonts are off");

        // fc-match always answers, falling back to a Latin font; only fc-list tells whether a font covers the language.
        var covering = Run("fc-list", $":lang={FontSettings.Language}", "file")
            ?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.TrimEnd(':')).Where(File.Exists).ToHashSet();
        if (covering is null) return new FontChoice(null, "fontconfig (fc-list) is not available");
        if (covering.Count == 0) return new FontChoice(null, $"no installed font covers {FontSettings.Language}");
        var best = Run("fc-match", "-f", "%{file}", $":lang={FontSettings.Language}")?.Trim();
        var path = best is not null && covering.Contains(best) ? best : covering.Order(StringComparer.Ordinal).First();
        return new FontChoice(path, "fontconfig");
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}

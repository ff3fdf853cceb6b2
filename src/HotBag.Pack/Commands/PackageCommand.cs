/*
 * Builds a signed server tree and the matching app package from one content folder. Run works in
 * two phases: it first reads and checks the inputs, including what the earlier output still holds,
 * and only then recreates the two asset folders. The second phase is a chain in which each step
 * uses the one before: copy, list, place digest copies, sign, mirror into the package, then boot
 * file and build settings. The warnings and the kept copy of the package come at the end, because
 * they read the finished files.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>
/// Lays out a package and a resource server tree from a content folder. Everything that goes
/// into the content (copied files, and built bundles or the module once those steps exist) is
/// written into the server's assets folder first; then that folder is listed, signed and mirrored.
/// The package gets its boot file and its build settings last.
/// </summary>
public sealed class PackageCommand : PackCommand
{
    private readonly Argument<string> _content = new("CONTENT") { Description = "the content folder: built bundles, the module and any other file the game reads" };
    private readonly Option<string> _out = new("--out") { HelpName = "OUT", Required = true, Description = "output folder; its package/StreamingAssets and server/assets are rebuilt" };
    private readonly Option<string> _key = new("--key") { HelpName = "KEYFILE", Required = true, Description = "private signing key (from keygen)" };
    private readonly Option<string> _config = new("--config") { HelpName = "FILE", Description = "a configuration JSON copied to the resource root OUT/server/, with its signature by the key beside it (NAME.sig), which a package whose build settings say \"requireSignedConfiguration\": true requires" };
    /// <summary>
    /// Stays null when not given, which is different from any number: Run then checks the step to
    /// one above the replaced version.
    /// </summary>
    private readonly Option<long?> _version = PackOptions.ReleaseVersion("one more than the server tree it replaces (or 1)");
    private readonly Option<string> _bootUrl = new("--boot-url") { HelpName = "URL", Description = "the URL of the configuration that the boot file info.json names" };
    private readonly Option<TimeSpan?> _expiresIn = PackOptions.ExpiresIn("never");
    private readonly Option<bool> _allowJump = PackOptions.AllowJump();
    private readonly Option<string[]> _keyStatements = new("--key-statement")
    {
        HelpName = "FILE",
        Description = "a key statement from 'rotate', carried in the release record so devices that trust an earlier key move on to this one; once per statement of the chain (later packages of the same OUT carry them on)",
    };
    /// <summary>
    /// An absent option gives null, which Run turns into the default; an explicit 0 is a value of
    /// its own and survives the ?? there.
    /// </summary>
    private readonly Option<int?> _keepReleases = new("--keep-releases")
    {
        HelpName = "N",
        Description = $"keep the packages of the last N releases as OUT/releases/VERSION/package (default {ReleasePackages.KeptByDefault}; 0 keeps none)",
        CustomParser = result =>
        {
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail to parse and no
            // lower bound needs checking. "1000" passes and "1001" is refused.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n <= 1000) return n;
            result.AddError($"--keep-releases takes a whole number from 0 to 1000, not '{text}'");
            return null;
        },
    };
    private readonly Option<string> _sdk = new("--sdk") { HelpName = "FILE", Description = "the game's SDK configuration (a JSON object of texts), written as the \"sdk\" object of buildsettings.json; without it an earlier one is kept" };

    public PackageCommand()
        : base("package", "lay out a package and a server tree from a content folder",
            "Copies every file of CONTENT (but a boot file info.json at its top) into OUT/server/assets, writes files.txt there, lays out a copy of each listed file under a name made of its digest (assets/hotbag-md5/AB/ABCDEF..., which only ever holds those bytes) and signs it (files.txt.release with the release version, and files.txt.sig for older shells), mirrors the content and files.txt into the package asset directory OUT/package/StreamingAssets, and sets \"manifestPublicKey\" and \"contentVersion\" in OUT/package/buildsettings.json (other keys of an existing file are kept). "
            + "Writes the boot file info.json into the package asset directory, naming the configuration's URL: from --boot-url, else the one of CONTENT, else the configuration's \"resUrl\" followed by its file name, else the one the package already held (a rebuild keeps it). "
            + "Keeps a copy of the package as OUT/releases/VERSION/package, so an app of an earlier release can be tried against the newer server tree (the player's --package).")
    {
        Add(_content);
        Add(_out);
        Add(_key);
        Add(_config);
        Add(_version);
        Add(_bootUrl);
        Add(_sdk);
        Add(_expiresIn);
        Add(_allowJump);
        Add(_keyStatements);
        Add(_keepReleases);
    }

    /// <summary>
    /// Bad input found in the first phase throws before the asset folders are touched, so the
    /// earlier output survives. A failure after the first Recreate can leave the output partly
    /// built, and the command has to be run again.
    /// </summary>
    public override int Run(ParseResult args, PackConsole console)
    {
        string content = args.GetRequiredValue(_content);
        var layout = new PackageLayout(args.GetRequiredValue(_out));
        string keyPath = args.GetRequiredValue(_key);
        string? config = args.GetValue(_config);
        long? version = args.GetValue(_version);
        // An explicit URL is checked here, ahead of the rebuild, though it is not used until the
        // boot file is placed.
        string? bootUrl = args.GetValue(_bootUrl) is { } url ? BootFile.CheckedUrl(url, "--boot-url") : null;
        string? sdkFile = args.GetValue(_sdk);
        int keepReleases = args.GetValue(_keepReleases) ?? ReleasePackages.KeptByDefault;
        if (!Directory.Exists(content)) throw new UsageException($"no such content folder: {content}");
        if (config is not null && !File.Exists(config)) throw new UsageException($"no such configuration file: {config}");
        // With CONTENT "game" and OUT "game/out", the copy would read from the very tree it is
        // writing, and a later run would take the old output for content.
        if (IsInside(layout.OutputRoot, Path.GetFullPath(content)))
            throw new UsageException("the output folder may not lie inside the content folder");
        DigestLayout.RequireNotInContent(content);
        using var key = KeyFile.Read(keyPath);
        // The earlier release record lies in the folder that is recreated further down, so it has
        // to be read now. It is null when there is none.
        var replaced = ManifestSigner.ReleaseIn(layout.ServerAssets);
        // Checks the version that will replace the old one: with release 7 in place and no
        // --version that is 8, and with no earlier release it is 0 + 1 = 1.
        ReleaseVersions.RequireStep(replaced?.Version, version ?? (replaced?.Version ?? 0) + 1, args.GetValue(_allowJump));
        // ToList makes the files be read at this point. Left lazy, an unreadable statement would
        // surface only while signing, after the old folders are gone.
        var statements = (args.GetValue(_keyStatements) ?? []).Select(KeyStatementFile.Read).ToList();
        TreeRules.Require(TreeRules.Problems(FolderCopy.List(content, IsContent)), $"the content of {content}");
        // Every input is read and checked before the output folders are rebuilt.
        string? servedAt = config is null ? null : BootFile.ServedAt(config);
        // Null means that no --sdk was given, and an "sdk" section already in the build settings
        // is then left as it is.
        var sdk = sdkFile is null ? null : SdkSettingsFile.Read(sdkFile, console.Error);
        // The boot file of CONTENT is left out by IsContent, so it never arrives with the copy;
        // its bytes are kept here as one source for BootFile.Place.
        byte[]? contentBoot = ReadIfPresent(Path.Combine(content, BootFile.FileName));
        // Must be read before the package assets are recreated, or a rebuild would lose the URL
        // that the package already names.
        byte[]? earlierBoot = ReadIfPresent(Path.Combine(layout.PackageAssets, BootFile.FileName));
        // Loading the existing settings, not starting empty, is what carries their other keys into
        // the rewritten file.
        var settings = File.Exists(layout.BuildSettingsFile) ? BuildSettings.Load(layout.BuildSettingsFile) : BuildSettings.Empty;

        // The rebuild starts here; everything needed from the old folders is in memory by now.
        FolderCopy.Recreate(layout.ServerAssets);
        FolderCopy.Recreate(layout.PackageAssets);
        // Runs before the manifest and the digest copies exist, so the count printed at the end
        // covers content files alone.
        int copied = FolderCopy.Copy(content, layout.ServerAssets, console, IsContent);
        // The configuration goes beside the assets folder, not into it, so the manifest does not
        // list it; it has a signature of its own instead.
        if (config is not null) PlaceConfiguration(config, layout, key);

        // The argument is evaluated first: the manifest is written while the folder holds only
        // content, and the digest copies come after. In the other order the copies would be
        // present when the folder is listed.
        DigestLayout.Place(layout.ServerAssets, ManifestBuilder.Write(layout.ServerAssets, console));
        // Signing comes after the manifest is written, since a later change to files.txt would no
        // longer match its signature. The version used from here on is release.Version, not the
        // option, which may be null.
        var release = ManifestSigner.SignFolder(layout.ServerAssets, key, version, replaced, args.GetValue(_expiresIn), statements);
        // The package gets the content and files.txt, but not the signature, the release record or
        // the digest copies, which stay on the server side.
        FolderCopy.Copy(layout.ServerAssets, layout.PackageAssets, console, f => f is not ManifestSignature.FileName and not ManifestRelease.FileName && !DigestLayout.IsLayoutPath(f));
        // Placed after the mirror and in the package only, so the boot file is in neither the
        // server tree nor the manifest.
        BootFile.Place(layout.PackageAssets, bootUrl, contentBoot, servedAt, earlierBoot, console);
        // Sets the public key, version and perhaps "sdk". The warnings below still read the local
        // settings, which is enough because they look at other keys.
        WriteBuildSettings(layout, settings, ManifestSignature.PublicKeyText(key), release.Version, sdk, console);
        WarnOfPlainHttp(layout, settings, config, console);
        WarnOfExpiryWithoutOfflinePlay(settings, args.GetValue(_expiresIn), console);
        // Has to follow the boot file and build settings, so that the kept copy is the complete
        // package. A null result means there is no kept package to report.
        string? kept = ReleasePackages.Keep(layout, release.Version, keepReleases, console);

        console.Out.WriteLine($"package: {layout.PackageRoot}");
        if (kept is not null) console.Out.WriteLine($"release: {kept} (this release's package, kept for trying it against later server trees)");
        console.Out.WriteLine($"server:  {layout.ServerRoot} ({copied} files under assets/, release version {release.Version})");
        return 0;
    }

    /// <summary>
    /// An SDK object replaces the "sdk" section; without one an existing section stays, and the
    /// warning appears only when there is neither.
    /// </summary>
    private static void WriteBuildSettings(PackageLayout layout, BuildSettings settings, string publicKey, long version, JsonObject? sdk, PackConsole console)
    {
        settings = settings.With("manifestPublicKey", publicKey).With("contentVersion", version);
        if (sdk is not null) settings = settings.With("sdk", sdk);
        else if (settings.Section("sdk") is null)
            console.Error.WriteLine("warning: the package has no SDK configuration (--sdk FILE): the SDK starts with empty values");
        File.WriteAllText(layout.BuildSettingsFile, settings.ToJson() + "\n");
    }

    /// <summary>Copies the configuration into the resource root with its signature beside it ("NAME.sig", made with the manifest key).</summary>
    private static void PlaceConfiguration(string config, PackageLayout layout, ECDsa key)
    {
        // Only the file name is kept: "conf/live.json" becomes "live.json" in the server root,
        // with "live.json.sig" next to it. The root is not recreated by this command, hence the
        // overwrite.
        string target = Path.Combine(layout.ServerRoot, Path.GetFileName(config));
        File.Copy(config, target, overwrite: true);
        // Signs the bytes read back from the target, so the signature covers the file as it lies
        // in the tree.
        File.WriteAllText(target + ".sig", HotBag.Shell.ConfigurationSignature.Sign(File.ReadAllBytes(target), key));
    }

    /// <summary>
    /// An expiring record is refused once a device's clock passes it (a clock ahead, a refresh job
    /// that stopped); without offline play that failed update ends every launch at the failure screen.
    /// </summary>
    private static void WarnOfExpiryWithoutOfflinePlay(BuildSettings settings, TimeSpan? expiresIn, PackConsole console)
    {
        // A record without an expiry cannot run out, and with offline play a failed update does
        // not stop the launch, so either one makes the warning pointless.
        if (expiresIn is null || settings.OfflinePlay) return;
        console.Error.WriteLine($"warning: the release record expires (--expires-in) but the package's build settings do not say \"offlinePlay\": true: "
            + "once a device's clock passes the expiry (a clock ahead, a refresh job that stopped), every launch stops at the failure screen instead of playing what the device has");
    }

    /// <summary>
    /// A release package fetches its configuration and content from what its boot file and
    /// configuration name: over plain http anyone on the network path can read and change them.
    /// Loopback addresses (local runs) are not on any network path.
    /// </summary>
    private static void WarnOfPlainHttp(PackageLayout layout, BuildSettings settings, string? config, PackConsole console)
    {
        // A missing "bagtype" counts as 2 and is checked; only the value 1 skips the warning.
        if (settings.Int("bagtype", 2) == 1) return;
        string boot = Path.Combine(layout.PackageAssets, BootFile.FileName);
        // The boot URL is taken from the file just placed, so it is checked whichever source it
        // came from. An entry without a URL is null and is passed over.
        var named = new List<(string What, string? Url)>
        {
            ($"the boot file {BootFile.FileName} names", File.Exists(boot) ? BootFile.NamedUrl(File.ReadAllBytes(boot)) : null),
            ("the configuration's \"resUrl\" is", config is null ? null : BootFile.ResourceRoot(config)),
        };
        // Uri lower-cases the scheme, so "HTTP" is caught too. Relative or unparsable text and
        // loopback hosts give no warning.
        foreach (var (what, url) in named)
            if (url is not null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == "http" && !uri.IsLoopback)
                console.Error.WriteLine($"warning: {what} {url}, plain http in a release package: anyone on the network path can read and change it; use https");
    }

    /// <summary>Files of the content folder that go into the tree: all but a manifest, its signatures and the boot file at its top.</summary>
    private static bool IsContent(string relative) =>
        relative is not ManifestBuilder.ManifestName and not ManifestSignature.FileName and not ManifestRelease.FileName and not BootFile.FileName;

    /// <summary>
    /// Null stands for a missing file; an existing empty file gives an empty array.
    /// </summary>
    private static byte[]? ReadIfPresent(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// Judges by the relative path. For folder "/a/content", the path "/a/content/out" gives "out"
    /// and is inside, while "/a/out" gives "../out" and is not. The folder itself gives "." and
    /// counts as inside. A name such as "..data" is inside too, which is why the separator is part
    /// of the test. A rooted result means another drive, so outside.
    /// </summary>
    private static bool IsInside(string path, string folder) =>
        Path.GetRelativePath(folder, path) is var rel && rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar) && !Path.IsPathRooted(rel);
}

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
public sealed class PackageCommand : IPackCommand
{
    public string Name => "package";
    public string Summary => "lay out a package and a server tree from a content folder";
    public IReadOnlyCollection<string> ValueOptions => ["out", "key", "config", "version", "boot-url", "sdk"];
    public string Usage => """
        usage: hotbag-pack package CONTENT --out OUT --key KEYFILE [--config FILE] [--version N]
                                   [--boot-url URL] [--sdk FILE]

        Copies every file of CONTENT (but a boot file info.json at its top) into OUT/server/assets,
        writes files.txt there and signs it (files.txt.release with the release version, and
        files.txt.sig for older shells), mirrors the content and files.txt into the package asset
        directory OUT/package/StreamingAssets, and sets "manifestPublicKey" and "contentVersion" in
        OUT/package/buildsettings.json (other keys of an existing file are kept). Writes the boot
        file info.json into the package asset directory, naming the configuration's URL: from
        --boot-url, else the one of CONTENT, else the configuration's "resUrl" followed by its file
        name, else the one the package already held (a rebuild keeps it).
          --out OUT       output folder; its package/StreamingAssets and server/assets are rebuilt
          --key KEYFILE   private signing key (from keygen)
          --config FILE   a configuration JSON copied to the resource root OUT/server/
          --version N     the release version; by default one more than the server tree it replaces (or 1)
          --boot-url URL  the URL of the configuration that the boot file names
          --sdk FILE      the game's SDK configuration (a JSON object of texts), written as the
                          "sdk" object of buildsettings.json; without it an earlier one is kept

        """;

    public int Run(ArgumentReader args, PackConsole console)
    {
        string content = args.Required("CONTENT");
        var layout = new PackageLayout(args.RequiredOption("out", "OUT"));
        string keyPath = args.RequiredOption("key", "KEYFILE");
        string? config = args.Option("config");
        long? version = ManifestSigner.VersionOption(args);
        string? bootUrl = args.Option("boot-url") is { } url ? BootFile.CheckedUrl(url, "--boot-url") : null;
        string? sdkFile = args.Option("sdk");
        args.EnsureAllUsed();
        if (!Directory.Exists(content)) throw new UsageException($"no such content folder: {content}");
        if (config is not null && !File.Exists(config)) throw new UsageException($"no such configuration file: {config}");
        if (IsInside(layout.OutputRoot, Path.GetFullPath(content)))
            throw new UsageException("the output folder may not lie inside the content folder");
        using var key = KeyFile.Read(keyPath);
        var replaced = ManifestSigner.ReleaseIn(layout.ServerAssets);
        // Every input is read and checked before the output folders are rebuilt.
        string? servedAt = config is null ? null : BootFile.ServedAt(config);
        var sdk = sdkFile is null ? null : SdkSettingsFile.Read(sdkFile, console.Error);
        byte[]? contentBoot = ReadIfPresent(Path.Combine(content, BootFile.FileName));
        byte[]? earlierBoot = ReadIfPresent(Path.Combine(layout.PackageAssets, BootFile.FileName));
        var settings = File.Exists(layout.BuildSettingsFile) ? BuildSettings.Load(layout.BuildSettingsFile) : BuildSettings.Empty;

        FolderCopy.Recreate(layout.ServerAssets);
        FolderCopy.Recreate(layout.PackageAssets);
        int copied = FolderCopy.Copy(content, layout.ServerAssets, console,
            f => f is not ManifestBuilder.ManifestName and not ManifestSignature.FileName and not ManifestRelease.FileName and not BootFile.FileName);
        if (config is not null) File.Copy(config, Path.Combine(layout.ServerRoot, Path.GetFileName(config)), overwrite: true);

        ManifestBuilder.Write(layout.ServerAssets, console);
        var release = ManifestSigner.SignFolder(layout.ServerAssets, key, version, replaced);
        FolderCopy.Copy(layout.ServerAssets, layout.PackageAssets, console, f => f is not ManifestSignature.FileName and not ManifestRelease.FileName);
        BootFile.Place(layout.PackageAssets, bootUrl, contentBoot, servedAt, earlierBoot, console);
        WriteBuildSettings(layout, settings, ManifestSignature.PublicKeyText(key), release.Version, sdk, console);

        console.Out.WriteLine($"package: {layout.PackageRoot}");
        console.Out.WriteLine($"server:  {layout.ServerRoot} ({copied} files under assets/, release version {release.Version})");
        return 0;
    }

    private static void WriteBuildSettings(PackageLayout layout, BuildSettings settings, string publicKey, long version, JsonObject? sdk, PackConsole console)
    {
        settings = settings.With("manifestPublicKey", publicKey).With("contentVersion", version);
        if (sdk is not null) settings = settings.With("sdk", sdk);
        else if (settings.Section("sdk") is null)
            console.Error.WriteLine("warning: the package has no SDK configuration (--sdk FILE): the SDK starts with empty values");
        File.WriteAllText(layout.BuildSettingsFile, settings.ToJson() + "\n");
    }

    private static byte[]? ReadIfPresent(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    private static bool IsInside(string path, string folder) =>
        Path.GetRelativePath(folder, path) is var rel && rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar) && !Path.IsPathRooted(rel);
}

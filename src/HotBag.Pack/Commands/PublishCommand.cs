/*
 * Releases a built server tree into the folder an origin serves, optionally with patches for
 * devices on earlier versions. TreePublisher does the work in two calls: Prepare checks the tree
 * and returns a plan, and Publish carries that plan out. When a private patch key is given, a
 * PatchPublisher works on the origin's assets folder and is handed to Publish as a callback, so
 * that its step falls inside the publishing order. Run connects the two, checks the patch options,
 * and reports progress on standard error and the published files on standard output.
 */
using System.CommandLine;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Publishes a server tree into the folder that an origin serves, in an order no device can see half done.</summary>
public sealed class PublishCommand : PackCommand
{
    private readonly Argument<string> _tree = new("SERVER_TREE") { Description = "the server/ folder that 'package' writes" };
    private readonly Argument<string> _origin = new("ORIGIN_DIR") { Description = "the folder an origin serves (an nginx root, a bucket mirror)" };
    /// <summary>
    /// This is the public key, used to verify the tree; the private key is needed only for patches
    /// and has an option of its own.
    /// </summary>
    private readonly Option<string> _key = new("--key")
    {
        HelpName = "PUBLIC_KEY",
        Required = true,
        Description = "the verification key: its base64 text (as keygen prints it), a file holding it, or the package's buildsettings.json",
    };

    /// <summary>
    /// Its presence switches patching on. Without it the other patch options have no effect and
    /// their ranges are not checked.
    /// </summary>
    private readonly Option<string> _patchKey = new("--patch-key")
    {
        HelpName = "KEYFILE",
        Description = "the private signing key (from keygen): with it, publish keeps each file's versions as bases and writes patches from the earlier ones, listed in assets/files.txt.patches signed with this key",
    };
    /// <summary>
    /// The default comes from PatchSettings.Default, as for the other patch options, so GetValue
    /// gives a usable number even when the option is absent.
    /// </summary>
    private readonly Option<int> _patchFromLast = new("--patch-from-last")
    {
        HelpName = "K",
        DefaultValueFactory = _ => PatchSettings.Default.FromLast,
        Description = "patches of a changed file from each of its last K versions",
    };
    private readonly Option<int> _patchMinSaving = new("--patch-min-saving")
    {
        HelpName = "PERCENT",
        DefaultValueFactory = _ => PatchSettings.Default.MinSavingPercent,
        Description = "a patch is listed only when it is at least this many percent smaller than the whole file",
    };
    private readonly Option<int> _patchLevel = new("--patch-level")
    {
        HelpName = "LEVEL",
        DefaultValueFactory = _ => PatchSettings.Default.Level,
        Description = "zstd level of the patches (1 to 15; higher is smaller and slower)",
    };
    private readonly Option<long> _patchMaxBytes = new("--patch-max-bytes")
    {
        HelpName = "BYTES",
        DefaultValueFactory = _ => PatchSettings.Default.MaxFileBytes,
        Description = "files (or earlier versions) larger than this get no patch: bounds the memory and time of one patch",
    };
    /// <summary>
    /// The cast drops any fraction of a second from the default limit, since the option takes whole
    /// seconds.
    /// </summary>
    private readonly Option<int> _patchSeconds = new("--patch-seconds")
    {
        HelpName = "SECONDS",
        DefaultValueFactory = _ => (int)PatchSettings.Default.TimeLimit.TotalSeconds,
        Description = "no new patch is started once the patch step has run this long; the rest go as whole files",
    };
    private readonly Option<bool> _allowJump = PackOptions.AllowJump();

    public PublishCommand()
        : base("publish", "copy a server tree into an origin's folder, manifest last",
            "Copies SERVER_TREE into ORIGIN_DIR: new and changed files first, each written beside its target and moved into place, then assets/files.txt.release, assets/files.txt.sig and last assets/files.txt. Files that the tree does not hold stay. Refuses a tree whose manifest does not verify with the key, whose files differ from its manifest, that a shell would refuse (no module, no file, a file the shell skips or a name file systems cannot hold), whose release record has expired, whose release version is older than the one ORIGIN_DIR holds (or the same with other content, or more than " + Content.ReleaseVersions.MaxJump + " above it without --allow-jump), or that is signed by another key than the release ORIGIN_DIR holds without carrying a key statement from that key ('rotate'). With --patch-key, also keeps each listed file by its digest and writes patches of the changed files from their earlier versions, listed in assets/files.txt.patches (signed, before the release record), so devices on those versions fetch the patches instead.")
    {
        // The order of these two calls fixes the positions on the command line: the tree comes
        // first, the origin second.
        Add(_tree);
        Add(_origin);
        Add(_key);
        Add(_patchKey);
        Add(_patchFromLast);
        Add(_patchMinSaving);
        Add(_patchLevel);
        Add(_patchMaxBytes);
        Add(_patchSeconds);
        Add(_allowJump);
    }

    /// <summary>
    /// The order matters: the plan is made before the origin is created, the replaced manifest is
    /// kept before publishing, and files are listed only after Publish has returned. A
    /// UsageException on the way ends the command with exit code 2.
    /// </summary>
    public override int Run(ParseResult args, PackConsole console)
    {
        string tree = args.GetRequiredValue(_tree);
        string origin = args.GetRequiredValue(_origin);
        // Accepts the key as text or as a file that holds it, and leaves one form for the
        // publisher to verify with.
        string key = PublicKeyArgument.Resolve(args.GetRequiredValue(_key));
        if (!Directory.Exists(tree)) throw new UsageException($"no such server tree: {tree}");

        var publisher = new TreePublisher(Path.GetFullPath(tree), Path.GetFullPath(origin));
        // A refused tree throws here, before this method has created the origin folder or written
        // to it.
        var plan = publisher.Prepare(key, args.GetValue(_allowJump));
        Directory.CreateDirectory(origin);  // only once the tree may go out
        // A null Replaced means that the origin holds no earlier release; the patch step below
        // relies on the same test.
        string from = plan.Replaced is null ? "nothing published before" : $"replacing version {plan.Replaced.Version}";
        console.Error.WriteLine($"publish: version {plan.Release.Version} ({from}): {plan.New.Count} new, {plan.Changed.Count} changed, {plan.Unchanged} unchanged");
        // Stays null without --patch-key, and using accepts null. Otherwise the private key is
        // held until the method ends, which covers the callback that signs with it.
        using var patchKey = args.GetValue(_patchKey) is { } keyFile ? KeyFile.Read(keyFile) : null;
        // PatchSettingsOf runs only on this branch, so an out-of-range patch option is refused
        // before any file of the tree is published.
        var patches = patchKey is null ? null : new PatchPublisher(Path.Combine(Path.GetFullPath(origin), "assets"), PatchSettingsOf(args));
        // Publishing puts a new files.txt in place of the origin's current one, so the old
        // manifest must be kept first, under the version it belongs to. On a first release there
        // is nothing to keep.
        if (plan.Replaced is not null) patches?.KeepReplacedManifest(plan.Replaced.Version);
        PatchReport? report = null;
        // The publisher decides when the callback runs: the patch list has to be in place before
        // the release record. The lambda stores its result in report, which stays null without
        // patching, and then no patch summary is printed. The patchKey! is sound because patches
        // is non-null only when the key is.
        publisher.Publish(plan, console, patches is null ? null : () => report = patches.Publish(publisher.Manifest, patchKey!));
        // Shifting right by 20 divides by 1,048,576, so a peak of 268,435,456 bytes is shown as
        // 256 MiB.
        if (report is { } r)
            console.Error.WriteLine($"patches: {r.Listed} listed, {r.PatchBytes} bytes in place of {r.WholeBytes} bytes of whole files; {r.Written} made, {r.Reused} already there, "
                + $"{r.NotWorthIt} not small enough, {r.Skipped} without a base or past the bounds{(r.TimeRanOut ? " (time limit reached)" : "")}; {r.Took.TotalSeconds:0.0} s, peak memory {r.PeakMemoryBytes >> 20} MiB");
        // Paths are printed with forward slashes on every platform, so the listing reads the same
        // on Windows as elsewhere.
        foreach (var file in plan.New) console.Out.WriteLine($"new      {file.Replace('\\', '/')}");
        foreach (var file in plan.Changed) console.Out.WriteLine($"changed  {file.Replace('\\', '/')}");
        // The count is new plus changed files; unchanged ones appear only in the earlier line on
        // standard error.
        console.Out.WriteLine($"published version {plan.Release.Version}: {plan.New.Count + plan.Changed.Count} files, {plan.Bytes} bytes; manifest last");
        return 0;
    }

    /// <summary>
    /// Text that is not a number has already been refused by the parser, so only ranges are checked
    /// here. The first value out of range throws, and the settings are built only when all five
    /// hold.
    /// </summary>
    private PatchSettings PatchSettingsOf(ParseResult args)
    {
        int fromLast = args.GetValue(_patchFromLast), saving = args.GetValue(_patchMinSaving), level = args.GetValue(_patchLevel), seconds = args.GetValue(_patchSeconds);
        long maxBytes = args.GetValue(_patchMaxBytes);
        if (fromLast < 1) throw new UsageException("--patch-from-last must be at least 1");
        // Both ends are allowed: 0 and 100 pass, -1 and 101 are refused.
        if (saving is < 0 or > 100) throw new UsageException("--patch-min-saving must be between 0 and 100");
        if (level < 1 || level > PatchSettings.MaxLevel) throw new UsageException($"--patch-level must be between 1 and {PatchSettings.MaxLevel}");
        // Zero seconds is valid while zero bytes is not: a time limit may be used up from the
        // start, but a size bound must admit at least one byte.
        if (maxBytes < 1 || seconds < 0) throw new UsageException("--patch-max-bytes must be positive and --patch-seconds not negative");
        return new PatchSettings(fromLast, saving, level, maxBytes, TimeSpan.FromSeconds(seconds));
    }
}

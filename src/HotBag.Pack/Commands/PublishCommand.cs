using System.CommandLine;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Publishes a server tree into the folder that an origin serves, in an order no device can see half done.</summary>
public sealed class PublishCommand : PackCommand
{
    private readonly Argument<string> _tree = new("SERVER_TREE") { Description = "the server/ folder that 'package' writes" };
    private readonly Argument<string> _origin = new("ORIGIN_DIR") { Description = "the folder an origin serves (an nginx root, a bucket mirror)" };
    private readonly Option<string> _key = new("--key")
    {
        HelpName = "PUBLIC_KEY",
        Required = true,
        Description = "the verification key: its base64 text (as keygen prints it), a file holding it, or the package's buildsettings.json",
    };

    private readonly Option<bool> _allowJump = PackOptions.AllowJump();

    public PublishCommand()
        : base("publish", "copy a server tree into an origin's folder, manifest last",
            "Copies SERVER_TREE into ORIGIN_DIR: new and changed files first, each written beside its target and moved into place, then assets/files.txt.release, assets/files.txt.sig and last assets/files.txt. Files that the tree does not hold stay. Refuses a tree whose manifest does not verify with the key, whose files differ from its manifest, that a shell would refuse (no module, no file, a file the shell skips or a name file systems cannot hold), whose release record has expired, whose release version is older than the one ORIGIN_DIR holds (or the same with other content, or more than " + Content.ReleaseVersions.MaxJump + " above it without --allow-jump), or that is signed by another key than the release ORIGIN_DIR holds without carrying a key statement from that key ('rotate').")
    {
        Add(_tree);
        Add(_origin);
        Add(_key);
        Add(_allowJump);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        string tree = args.GetRequiredValue(_tree);
        string origin = args.GetRequiredValue(_origin);
        string key = PublicKeyArgument.Resolve(args.GetRequiredValue(_key));
        if (!Directory.Exists(tree)) throw new UsageException($"no such server tree: {tree}");

        var publisher = new TreePublisher(Path.GetFullPath(tree), Path.GetFullPath(origin));
        var plan = publisher.Prepare(key, args.GetValue(_allowJump));
        Directory.CreateDirectory(origin);  // only once the tree may go out
        string from = plan.Replaced is null ? "nothing published before" : $"replacing version {plan.Replaced.Version}";
        console.Error.WriteLine($"publish: version {plan.Release.Version} ({from}): {plan.New.Count} new, {plan.Changed.Count} changed, {plan.Unchanged} unchanged");
        publisher.Publish(plan, console);
        foreach (var file in plan.New) console.Out.WriteLine($"new      {file.Replace('\\', '/')}");
        foreach (var file in plan.Changed) console.Out.WriteLine($"changed  {file.Replace('\\', '/')}");
        console.Out.WriteLine($"published version {plan.Release.Version}: {plan.New.Count + plan.Changed.Count} files, {plan.Bytes} bytes; manifest last");
        return 0;
    }
}

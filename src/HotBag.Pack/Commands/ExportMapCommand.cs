/*
 * Implements the "export-map" command. Run opens the folder through MapSource, which builds
 * content sources first if needed, settles on one template, runs its exporter and prints the
 * resulting fields. Only the exported text goes to standard output; warnings, faults and the
 * closing note go to standard error, so the output can be redirected straight into a file.
 */
using System.CommandLine;
using HotBag.Pack.Bundles;
using HotBag.Pack.Cli;
using HotBag.Shell;

namespace HotBag.Pack.Commands;

/// <summary>
/// Runs the map exporter on a map template and prints the text for the game's tables, so
/// designers can script what the map tools screen does.
/// </summary>
public sealed class ExportMapCommand : PackCommand
{
    private readonly Argument<string> _folder = new("FOLDER") { Description = "a folder of built bundles (as \"bundles\" writes it) or a content source folder, which is built first" };
    private readonly Argument<string?> _map = new("BUNDLE/TEMPLATE")
    {
        Arity = ArgumentArity.ZeroOrOne,
        Description = "the map template; without it, the one template whose root carries a map exporter (when there are several, they are listed; a bundle that cannot be opened is left out of that search with a warning)",
    };
    private readonly Option<string> _field = new("--field") { HelpName = "NAME", Description = "print only the named field" };

    public ExportMapCommand()
        : base("export-map", "print a map template's exported text for the MapTile or MAP table",
            "Runs the map exporter on the template's root and prints its output, one field per line (for a tile map, MapTileExport, the Icon and then the Obstacles for the table MapTile; for a room grid, MapTools1, the Obstacles for the table MAP). What was exported is said on standard error. Exit codes: 0 done; 2 bad arguments, a map laid out wrongly, or a room grid whose room count does not fit xcount x ycount.")
    {
        Add(_folder);
        Add(_map);
        Add(_field);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        string folder = args.GetRequiredValue(_folder);
        string? map = args.GetValue(_map);
        string? field = args.GetValue(_field);

        // Held until Run ends, by return or by exception, because disposing deletes the temporary
        // folder that both OnlyMap and MapTemplates.Open read from.
        using var source = MapSource.Open(folder);
        map ??= OnlyMap(source.BundleFolder, console);
        // A null export means that the template's root has no exporter, which is reported as bad
        // input.
        var export = MapExport.On(MapTemplates.Open(source.BundleFolder, map))
            ?? throw new UsageException($"the root of {map} carries no map exporter (MapTileExport or MapTools1)");
        // The field name is checked before the exporter runs, so a misspelled one fails early and
        // the message lists the valid names.
        var fields = export.Fields.Select(f => f.Key).ToArray();
        if (field is not null && !fields.Contains(field))
            throw new UsageException($"a {export.Kind} has the fields {string.Join(", ", fields)}; not '{field}'");

        // A layout fault is reported here with the template's name and without a usage hint, and
        // nothing reaches standard output.
        try { export.Run(); }
        catch (MapLayoutException e)
        {
            console.Error.WriteLine($"hotbag-pack {Name}: {map}: {e.Message}");
            return PackCli.ExitUsage;
        }
        if (export.CountMismatch)
        {
            // The cast relies on MapTools1 being the exporter whenever CountMismatch is set;
            // another type would raise InvalidCastException.
            var rooms = (MapTools1)export.Exporter;
            console.Error.WriteLine($"hotbag-pack {Name}: {map}: {MapTools1.CountMismatch} ({rooms.Node.ChildCount} rooms under the root, xcount {rooms.xcount} x ycount {rooms.ycount})");
            return PackCli.ExitUsage;
        }
        console.Error.WriteLine($"{map}: {export.Kind}, copy {(field ?? string.Join(" and ", fields))} into the table {export.Table}");
        // Without --field the texts follow in the exporter's own field order, with no field names
        // between them.
        foreach (var (name, text) in export.Fields)
            if (field is null || field == name) console.Out.WriteLine(text);
        return 0;
    }

    /// <summary>
    /// Chooses the template when none was named, and succeeds only if exactly one is found; with
    /// several, the message lists them so that the user can repeat the call with one.
    /// </summary>
    private string OnlyMap(string bundleFolder, PackConsole console)
    {
        // The callback prints each warning as it comes, so the user can see that the search was
        // not complete.
        var maps = MapTemplates.List(bundleFolder, warning => console.Error.WriteLine($"hotbag-pack {Name}: warning: {warning}"));
        return maps.Count switch
        {
            1 => maps[0],
            0 => throw new UsageException("no template in the folder carries a map exporter (MapTileExport or MapTools1)"),
            _ => throw new UsageException($"the folder holds several maps; name one of: {string.Join(", ", maps)}"),
        };
    }
}

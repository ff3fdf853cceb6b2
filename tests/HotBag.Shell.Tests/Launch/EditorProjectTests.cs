/*
 * Prepares an editor project twice from one package and checks that the second pass brings over
 * changed content while files the player wrote into the copy stay as they were.
 */
using HotBag.Player.Boot;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Launch;

public sealed class EditorProjectTests
{
    [Fact]
    public void A_refresh_copies_the_changed_package_but_never_a_save_or_store_an_earlier_run_left_in_it()
    {
        using var package = new TempDirectory();
        using var root = new TempDirectory();
        package.File("data/a.txt", "v1");
        string copy = EditorProject.Prepare(package.Path, root.Path);
        string[] playerFiles = ["data/gamesave.txt", "data/gamevalues.json", "data/gamesave.txt.unreadable-20270101T000000.000Z"];
        foreach (var file in playerFiles)
        {
            // The same names now exist on both sides with different text, so a refresh that
            // overwrote them would show.
            File.WriteAllText(Path.Combine(copy, file), "the player's");
            package.File(file, "left in the package");
        }
        package.File("data/a.txt", "v2, longer");

        EditorProject.Prepare(package.Path, root.Path);

        Assert.Equal("v2, longer", File.ReadAllText(Path.Combine(copy, "data/a.txt")));
        foreach (var file in playerFiles) Assert.Equal("the player's", File.ReadAllText(Path.Combine(copy, file)));
    }
}

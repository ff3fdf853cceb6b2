/*
 * Checks how sync treats the data directory in a desktop editor, where it is the project's own
 * folder and a mistake would destroy the developer's files. The first test runs a pass over a
 * folder with project files in it, with and without updating; the second contrasts
 * deleteAssetsFiles in an editor with the same call on a phone.
 */
using HotBag.Engine;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>In a desktop editor the data directory is the project's package asset directory.</summary>
public sealed class SyncEditorTests
{
    /// <summary>
    /// Nothing is installed beforehand, so both roads go through 101. Without an update the pass
    /// ends there with 200 and never turns to the server.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 101, 200 })]
    [InlineData(true, new[] { 0, 101, 103, 104, 105, 200 })]
    public void The_first_run_keeps_the_project_folder_and_copies_nothing(bool update, int[] road)
    {
        using var world = new SyncWorld(RuntimePlatform.WindowsEditor);
        Assert.Equal(world.PackageDir + "/", world.DataDir);
        world.WriteFile(world.PackageDir, "scene.bin", SyncWorld.Bytes("project file"));
        world.WriteFile(world.PackageDir, "gamesave.txt", SyncWorld.Bytes("save"));
        world.Publish(("server.txt", SyncWorld.Bytes("from the server")));
        var sync = world.NewSync().Start(update);

        Assert.True(sync.RunToEnd());

        Assert.Equal(road, sync.Road);
        Assert.Equal("project file", File.ReadAllText(Path.Combine(world.PackageDir, "scene.bin")));
        Assert.Equal("save", File.ReadAllText(Path.Combine(world.PackageDir, "gamesave.txt")));
        // The server's file and manifest appear only when updating, next to the project's files.
        Assert.Equal(update, File.Exists(Path.Combine(world.PackageDir, "server.txt")));
        Assert.Equal(update, File.Exists(Path.Combine(world.PackageDir, "files.txt")));
    }

    [Fact]
    public void deleteAssetsFiles_removes_the_content_of_a_data_directory_but_never_the_save_or_the_project_folder()
    {
        using (var editor = new SyncWorld(RuntimePlatform.MacEditor))
        {
            editor.Installed(("a.txt", SyncWorld.Bytes("a")));
            var sync = editor.NewSync().Start(update: false);
            sync.Component.deleteAssetsFiles();
            Assert.True(File.Exists(editor.DataFile("a.txt")));
        }
        using var phone = new SyncWorld(RuntimePlatform.Android);
        var unstarted = phone.NewSync();
        // Passes as long as the call does not throw.
        unstarted.Component.deleteAssetsFiles();  // before HotStart: nothing to do
        phone.Installed(("a.txt", SyncWorld.Bytes("a")));
        File.WriteAllText(phone.DataFile("gamesave.txt"), "progress");
        var started = phone.NewSync().Start(update: false);
        started.Component.deleteAssetsFiles();
        // The manifest that Installed wrote is gone along with a.txt.
        Assert.Equal(["gamesave.txt"], SyncWorld.FilesUnder(phone.DataDir));
    }
}

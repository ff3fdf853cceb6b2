/*
 * Checks how a sync behaves when the data directory's volume is too small or read-only.
 * Volume.Mount puts a tmpfs under the world's temporary folder and points
 * Platform.PersistentDataPath at it, so it has to run before anything is installed or synced. The
 * tests then seed a package or an installed set, run a pass to its end and compare the state, the
 * error text and the files left on the volume. The volume is declared after the world, so it is
 * unmounted before the world is disposed.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using HotBag.Engine;
using HotBag.Shell;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// The data directory on a volume of its own: a small one (8 MiB) that a pass's files do not fit,
/// or a read-only one. Both passes end at 999 saying why and write nothing. The volumes are tmpfs
/// mounts, which need root; elsewhere the tests are skipped with the reason.
/// </summary>
public sealed class SyncVolumeTests
{
    private const int VolumeMiB = 8;
    private static readonly byte[] TooBig = RandomNumberGenerator.GetBytes(6 << 20);  // with the 4 MiB kept free, more than 8 MiB
    /// <summary>
    /// With the 4 MiB kept free this needs 5 MiB, which an 8 MiB volume has.
    /// </summary>
    private static readonly byte[] Fits = RandomNumberGenerator.GetBytes(1 << 20);

    /// <summary>
    /// One case gives sizes in the manifest and the other does not; the same figure is expected
    /// from both, so it cannot depend on the manifest's size field.
    /// </summary>
    [SkippableTheory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.Android, true)]
    public void A_first_run_whose_package_does_not_fit_ends_at_999_with_the_figures_and_writes_nothing(RuntimePlatform platform, bool sizedManifest)
    {
        using var world = new SyncWorld(platform);
        using var volume = Volume.Mount(world, readOnly: false);
        (string, byte[])[] files = [("big.bin", TooBig), ("small.txt", SyncWorld.Bytes("small"))];
        world.Package(sizedManifest ? SyncWorld.SizedManifestOf(files) : SyncWorld.ManifestOf(files), files);
        var sync = world.NewSync().Start(update: false);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        // The figure is the sum of the package's files: 6291456 bytes for big.bin and 5 for the
        // text "small", 6291461 together. The manifest itself is not counted.
        Assert.StartsWith(world.DataDir + "--not enough free space: " + (TooBig.Length + 5) + " bytes to write", sync.Info.err);
        Assert.Contains(" bytes free on the volume of " + world.DataDir, sync.Info.err);
        Assert.Equal(SyncFailure.NotEnoughSpace, sync.Info.failure);
        Assert.Empty(sync.Callbacks);
        Assert.Empty(SyncWorld.FilesUnder(volume.Path));
    }

    [SkippableFact]
    public void A_first_run_that_fits_the_same_volume_completes()
    {
        using var world = new SyncWorld();
        using var volume = Volume.Mount(world, readOnly: false);
        world.Package(("fits.bin", Fits));
        var sync = world.NewSync().Start(update: false);

        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.Equal(Fits, File.ReadAllBytes(world.DataFile("fits.bin")));
    }

    [SkippableFact]
    public void A_first_run_counts_the_content_it_replaces_as_room_and_keeps_the_save()
    {
        using var world = new SyncWorld();
        using var volume = Volume.Mount(world, readOnly: false);
        world.WriteFile(world.DataDir, "old/left-over.bin", TooBig);  // an earlier copy that never finished: no files.txt
        world.WriteFile(world.DataDir, "gamesave.txt", SyncWorld.Bytes("progress"));
        // The need is 3 + 4 = 7 MiB. About 2 MiB are free beside the 6 MiB left-over, so the copy
        // fits only because the content it replaces counts as room.
        var replacement = RandomNumberGenerator.GetBytes(3 << 20);  // with the 4 MiB kept free, more than the volume has left
        world.Package(("new.bin", replacement));
        var sync = world.NewSync().Start(update: false);

        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        // The left-over file is gone while the save beside it stays: the first run clears old
        // content but spares the player's files.
        Assert.Equal(["files.txt", "gamesave.txt", "new.bin"], SyncWorld.FilesUnder(world.DataDir));
        Assert.Equal("progress", File.ReadAllText(world.DataFile("gamesave.txt")));
    }

    [SkippableFact]
    public void A_first_run_on_a_read_only_volume_ends_at_999_naming_the_data_directory()
    {
        using var world = new SyncWorld();
        using var volume = Volume.Mount(world, readOnly: true);
        world.Package(("a.txt", SyncWorld.Bytes("a")));
        // Asking for an update as well makes the last check meaningful: a sync that went on after
        // the failed copy would request the manifest.
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.StartsWith(world.DataDir + "--", sync.Info.err);
        Assert.Contains(world.LogLines, l => l.StartsWith("error:" + world.DataDir, StringComparison.Ordinal));
        Assert.Empty(sync.Callbacks);
        Assert.Empty(SyncWorld.FilesUnder(volume.Path));
        Assert.DoesNotContain(world.Server.Requests, r => r.Contains("files.txt", StringComparison.Ordinal)); // it never got to the update pass
    }

    [SkippableFact]
    public void An_update_whose_files_do_not_fit_ends_at_999_before_any_download_and_keeps_the_installed_set()
    {
        using var world = new SyncWorld();
        using var volume = Volume.Mount(world, readOnly: false);
        world.Installed(("a.txt", SyncWorld.Bytes("a")));
        (string, byte[])[] published = [("a.txt", SyncWorld.Bytes("a")), ("big.bin", TooBig)];
        // a.txt has the same digest in both manifests, so it is not queued and the figure expected
        // below is the length of big.bin alone.
        world.Publish(SyncWorld.SizedManifestOf(published), published);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.StartsWith(world.DataDir + "--not enough free space: " + TooBig.Length + " bytes to write", sync.Info.err);
        Assert.Equal(SyncFailure.NotEnoughSpace, sync.Info.failure);
        // The part after a question mark is cut off first, so a request for the file would be
        // noticed even with a query attached.
        Assert.DoesNotContain("/assets/big.bin", world.Server.Requests.Select(r => r.Split('?')[0]));
        Assert.Equal(["a.txt", "files.txt"], SyncWorld.FilesUnder(world.DataDir));
        // The stored manifest is still the one without sizes, which shows that the published one
        // did not replace it.
        Assert.Equal(SyncWorld.ManifestOf([("a.txt", SyncWorld.Bytes("a"))]), File.ReadAllText(world.DataFile("files.txt")));
    }

    [SkippableFact]
    public void An_update_that_changes_a_file_but_does_not_fit_deletes_nothing_so_offline_play_still_starts()
    {
        using var world = new SyncWorld();
        using var volume = Volume.Mount(world, readOnly: false);
        world.Installed();
        (string, byte[]) module = ("tessinhot.dll", SyncWorld.Bytes("module"));
        (string, byte[])[] first = [module, ("a.txt", SyncWorld.Bytes("a1"))];
        world.Publish(SyncWorld.SizedManifestOf(first), first);
        // The first set comes in through a completed pass instead of being seeded, so the record
        // and the offline check at the end judge a set that the sync itself installed.
        Assert.Equal(200, Run(world).Info.state);
        string installed = File.ReadAllText(world.DataFile("files.txt"));
        (string, byte[])[] published = [module, ("a.txt", SyncWorld.Bytes("a2")), ("big.bin", TooBig)];
        world.Publish(SyncWorld.SizedManifestOf(published), published);

        var sync = Run(world);

        Assert.Equal(999, sync.Info.state);
        Assert.Equal(SyncFailure.NotEnoughSpace, sync.Info.failure);
        // a.txt has a new digest and would be deleted before the downloads, so its old content
        // shows that the space check comes ahead of the deletions.
        Assert.Equal("a1", File.ReadAllText(world.DataFile("a.txt")));
        Assert.Equal(installed, File.ReadAllText(world.DataFile("files.txt")));
        // Null means there is no reason against it: the recorded set is complete, and offline play
        // may start from it.
        Assert.Null(new LastGoodRecord(world.DataDir).WhyIncomplete());
        Assert.Null(OfflinePlay.WhyNot(world.DataDir, needsConfiguration: false));
    }

    [SkippableFact]
    public void An_update_on_a_volume_that_became_read_only_ends_at_999_naming_the_data_directory_and_changes_nothing()
    {
        using var world = new SyncWorld();
        using var volume = Volume.Mount(world, readOnly: false);
        // The set has to be installed while the volume can still be written to; it is made
        // read-only only afterwards.
        world.Installed(("a.txt", SyncWorld.Bytes("old")));
        // Taken from the root of the volume, so files beside the data directory are compared too,
        // and the digests reveal a changed file as well as a missing or added one.
        var before = Contents(volume.Path);
        volume.MakeReadOnly();
        world.Publish(("a.txt", SyncWorld.Bytes("new")), ("b.txt", SyncWorld.Bytes("b")));
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunToEnd());

        Assert.Equal(999, sync.Info.state);
        Assert.StartsWith(world.DataDir + "--", sync.Info.err);
        Assert.Empty(sync.Callbacks);
        Assert.Equal(before, Contents(volume.Path));
    }

    /// <summary>
    /// Runs one update pass to its end and leaves the state to the caller, which expects 200 from
    /// one pass and 999 from the next.
    /// </summary>
    private static SyncWorld.Sync Run(SyncWorld world)
    {
        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunToEnd());
        return sync;
    }

    /// <summary>Each file below <paramref name="root"/> with the digest of its bytes.</summary>
    private static string[] Contents(string root) =>
        SyncWorld.FilesUnder(root).Select(f => f + " " + SyncWorld.Md5(File.ReadAllBytes(Path.Combine(root, f)))).ToArray();

    /// <summary>A tmpfs mounted as the world's persistent data folder, unmounted when disposed.</summary>
    private sealed class Volume : IDisposable
    {
        /// <summary>
        /// Private, so an instance comes from Mount and stands for a volume that was mounted
        /// successfully.
        /// </summary>
        private Volume(string path) => Path = path;

        /// <summary>
        /// Inside this class the property hides System.IO.Path, which is why Mount writes that name
        /// out in full.
        /// </summary>
        public string Path { get; }

        /// <summary>Mounts the volume, or skips the test with the reason it cannot be mounted here.</summary>
        public static Volume Mount(SyncWorld world, bool readOnly)
        {
            string path = System.IO.Path.Combine(world.TempRoot, "volume");
            Directory.CreateDirectory(path);
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={VolumeMiB}m,mode=0755{(readOnly ? ",ro" : "")}", "tmpfs", path);
            // Skipping throws, so when the mount fails the persistent path below stays untouched
            // and there is no volume to unmount.
            Skip.If(code != 0, $"a small volume cannot be mounted here (mount: {output.Trim()}); the full and read-only data directory cases need root");
            Platform.PersistentDataPath = path;
            return new Volume(path);
        }

        public void MakeReadOnly()
        {
            // A remount changes the mode and keeps the content, so the installed files remain
            // readable.
            var (code, output) = Run("mount", "-o", "remount,ro", Path);
            // This fails the test instead of skipping it, because the first mount has already
            // shown that mounting works here.
            Assert.True(code == 0, output);
        }

        /// <summary>
        /// The lazy option detaches the folder at once even if a file on it is still open. The
        /// result is ignored, so a failed unmount does not hide the test's own outcome.
        /// </summary>
        public void Dispose() => Run("umount", "-l", Path);

        /// <summary>
        /// Returns the exit code with both output streams joined. A program that cannot be started
        /// gives -1 and the system's message, which Mount treats like a refused mount and turns
        /// into a skip.
        /// </summary>
        private static (int Code, string Output) Run(string file, params string[] args)
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Passing the arguments one by one keeps a path with spaces whole without quoting.
            foreach (var a in args) info.ArgumentList.Add(a);
            try
            {
                using var process = Process.Start(info)!;
                string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
                process.WaitForExit();
                return (process.ExitCode, output);
            }
            catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
        }
    }
}

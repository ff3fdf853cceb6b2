/*
 * Checks that a content build that throws midway returns its reason, removes its partial folder
 * and leaves the previous good folder current.
 */
using HotBag.Player.Reload;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Launch;

public sealed class ContentBuildsTests
{
    [Fact]
    public void A_build_that_fails_in_any_way_leaves_no_partial_folder_and_keeps_the_last_good_one()
    {
        using var source = new TempDirectory();
        Exception? fault = null;
        // The callback reads fault at each call, so setting it later makes the next build fail,
        // after half its output is written.
        using var builds = new ContentBuilds(source.Path, (_, output) =>
        {
            Directory.CreateDirectory(output);
            File.WriteAllText(Path.Combine(output, "half.trove"), "partial");
            if (fault is not null) throw fault;
        });
        Assert.Null(builds.Build());
        string good = builds.Current!;
        // Without the trim, GetDirectoryName would only drop the trailing slash and return the
        // build folder itself.
        string root = Path.GetDirectoryName(good.TrimEnd('/'))!;

        foreach (var (thrown, said) in new (Exception, string)[]
        {
            (new InvalidOperationException("an unforeseen fault"), "are not rebuilt: InvalidOperationException: an unforeseen fault"),
            (new IOException("disk full"), "are not rebuilt: disk full"),
        })
        {
            fault = thrown;
            Assert.EndsWith(said, builds.Build());
            Assert.Equal(good, builds.Current);
            Assert.Equal([good.TrimEnd('/')], Directory.GetDirectories(root));
        }
    }
}

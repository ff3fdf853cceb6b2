using System.Collections;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// Fetches the patch list of an accepted manifest. Patches only save bytes, so nothing about the
/// list can fail the pass: a tree without one, a list that does not verify or that names another
/// manifest, or a failed request all leave <see cref="Patches"/> empty, and every file goes whole.
/// A list of another manifest may be a cache's copy from an earlier publish, so it is fetched
/// once more past every cache first.
/// </summary>
internal sealed class PatchListFetch(string serverPath, byte[] manifest, Func<WebRequest, WebRequest> track)
{
    public PatchList Patches { get; private set; } = PatchList.None;

    public IEnumerator Run()
    {
        if (BuildSettings.Current.PatchWindowBytes == 0) yield break;
        string url = serverPath + PatchList.FileName;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var request = WebRequest.Get(attempt == 0 ? url : ResourceUrls.PastCaches(url)).SetHeader("Cache-Control", ResourceUrls.Revalidate);
            request.MaxBodyBytes = PatchList.MaxLength;
            track(request.Send());
            yield return request;
            if (!request.IsSuccess)
            {
                Log.Write(LogLevel.Info, "sync", $"no patch list ({request.Error ?? url}); changed files come whole");
                yield break;
            }
            var list = PatchList.Verify(request.Bytes, BuildSettings.Current.ManifestPublicKey, out string problem);
            if (list is not null && list.Names(manifest))
            {
                Patches = list;
                yield break;
            }
            if (list is null || attempt == 1)
            {
                Log.Write(LogLevel.Warning, "sync", $"patch list {url} not used: {(list is null ? problem : "it names other manifest bytes (a list of another publish)")}; changed files come whole");
                yield break;
            }
        }
    }
}

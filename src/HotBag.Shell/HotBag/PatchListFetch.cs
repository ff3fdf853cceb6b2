using System.Collections;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// Fetches the patch list of an accepted manifest. Patches only save bytes, so nothing about the
/// list can fail the pass: a tree without one, a list that does not verify or that names another
/// manifest, or a failed request all leave <see cref="Patches"/> empty, and every file goes whole.
/// </summary>
internal sealed class PatchListFetch(string serverPath, byte[] manifest, Func<WebRequest, WebRequest> track)
{
    public PatchList Patches { get; private set; } = PatchList.None;

    public IEnumerator Run()
    {
        if (BuildSettings.Current.PatchWindowBytes == 0) yield break;
        string url = serverPath + PatchList.FileName;
        var request = WebRequest.Get(url).SetHeader("Cache-Control", ResourceUrls.Revalidate);
        request.MaxBodyBytes = PatchList.MaxLength;
        track(request.Send());
        yield return request;
        if (!request.IsSuccess)
        {
            Log.Info($"no patch list ({url}: {request.Error}); changed files come whole");
            yield break;
        }
        var list = PatchList.Verify(request.Bytes, manifest, BuildSettings.Current.ManifestPublicKey, out string problem);
        if (list is null)
        {
            Log.Warning($"patch list {url} not used: {problem}; changed files come whole");
            yield break;
        }
        Patches = list;
    }
}

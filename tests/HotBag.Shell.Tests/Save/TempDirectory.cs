/*
 * Makes a uniquely named directory under the system's temporary path and deletes it with its
 * content on disposal.
 */
namespace HotBag.Shell.Tests.Save;

/// <summary>A fresh directory for one test, removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("hotbag-save-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// System.IO.Path is spelled out because the Path property hides the class name here.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

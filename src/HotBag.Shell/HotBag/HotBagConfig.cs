using System.Security.Cryptography;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>Where the game content lives on each platform, the fixed names of its files, and their digest.</summary>
public static class HotBagConfig
{
    /// <summary>File name extension of resource bundles.</summary>
    public const string ExtName = ".trove";
    public const string AppName = "HotBag";
    /// <summary>The manifest's file name, locally, in the package and on the resource server.</summary>
    public const string ConfigName = "files.txt";
    /// <summary>The package asset directory inside a desktop project.</summary>
    public const string AssetDir = "StreamingAssets";
    /// <summary>File name of the bundle manifest in the data directory.</summary>
    public const string temporary = "HotBagTemporary";

    /// <summary>Base URL of the content on the resource server.</summary>
    public static string ServerPath = DevelopmentServers.ResourceRoot + "assets/";
    /// <summary>
    /// Further content bases in preference order, tried after <see cref="ServerPath"/> where the
    /// build settings allow more resource roots; set with it by the welcome screen.
    /// </summary>
    public static IReadOnlyList<string> FallbackServerPaths = [];
    /// <summary>A version label; nothing in the shell reads it.</summary>
    public static string ServerMD5 = "V1.0.0.1";

    /// <summary>
    /// The content bases of the current host state, as the shell reads and writes them: in the
    /// process's own state the public fields above (what a module sets is what the shell reads),
    /// in a state a test entered that state's own.
    /// </summary>
    internal static class Run
    {
        private static Values? Own => HostState.Current.Own<Values>();

        public static ref string ServerPath => ref Own is { } own ? ref own.ServerPath : ref HotBagConfig.ServerPath;
        public static ref IReadOnlyList<string> FallbackServerPaths => ref Own is { } own ? ref own.FallbackServerPaths : ref HotBagConfig.FallbackServerPaths;
    }

    private sealed class Values
    {
        public string ServerPath = DevelopmentServers.ResourceRoot + "assets/";
        public IReadOnlyList<string> FallbackServerPaths = [];
    }

    /// <summary>The data directory, ending in "/"; computed per read from the current platform.</summary>
    public static string DataPath => Platform.Current switch
    {
        RuntimePlatform.WindowsEditor or RuntimePlatform.MacEditor => ProjectAssetDirectory,
        RuntimePlatform.Android or RuntimePlatform.IPhone => PersistentDataDirectory,
        // "c:/" is only absolute where drive letters are; elsewhere it would name a folder "c:" in the working directory.
        _ => DriveLettersAreRooted ? "c:/" + AppName.ToLowerInvariant() + "/" : PersistentDataDirectory,
    };

    /// <summary>The package asset directory as a location a GET request can read, ending in "/".</summary>
    public static string ProjPath => Platform.Current switch
    {
        RuntimePlatform.IPhone => "file://" + Platform.PackageAssetPath + "/",
        RuntimePlatform.Android => Platform.PackageAssetPath + "/",
        _ => ProjectAssetDirectory,
    };

    /// <summary>MD5 of a file's whole content as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try { return HashOfFile(file, HashAlgorithmName.MD5); }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// The <paramref name="algorithm"/> digest (MD5 or SHA-256) of a file's whole content in
    /// lower-case hexadecimal, raising the error of a file that cannot be read.
    /// </summary>
    internal static string DigestOfFile(string file, HashAlgorithmName algorithm)
    {
        try { return HashOfFile(file, algorithm); }
        catch (Exception e) when (e is not IOException)
        {
            throw new IOException($"digest of {file} fails: {e.Message}", e);
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "MD5 stays for md5file and for manifest lines without a SHA-256; lines with one are checked by it.")]
    private static string HashOfFile(string file, HashAlgorithmName algorithm)
    {
        Span<byte> digest = stackalloc byte[32];
        return Convert.ToHexStringLower(digest[..FileHashing.HashThroughHandle(file, algorithm, digest)]);
    }

    private static string ProjectAssetDirectory => Platform.ProjectDataPath + "/" + AssetDir + "/";
    private static string PersistentDataDirectory => Platform.PersistentDataPath + "/" + AppName.ToLowerInvariant() + "/";
    private static bool DriveLettersAreRooted => Path.IsPathFullyQualified("c:/");
}

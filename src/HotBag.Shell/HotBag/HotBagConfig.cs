using System.Buffers;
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
    /// <summary>A version label; nothing in the shell reads it.</summary>
    public static string ServerMD5 = "V1.0.0.1";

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
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "The manifest names an MD5 per file by its format; the manifest's signature carries the trust.")]
    public static string md5file(string file)
    {
        try
        {
            // Large unbuffered reads: the up-to-date check hashes every listed file once per pass.
            // A buffer no larger than the file needs: each hashing thread of a fresh process would
            // otherwise take a megabyte from the large-object heap, and the first check pay a full collection.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(stream.Length + 1, 1, 1 << 20));
            try
            {
                int n = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                // Most listed files fit one buffer: hashed in one call, without a hashing context.
                if (n < buffer.Length) return Convert.ToHexStringLower(MD5.HashData(buffer.AsSpan(0, n)));
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                do md5.AppendData(buffer, 0, n);
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0);
                return Convert.ToHexStringLower(md5.GetHashAndReset());
            }
            finally { ArrayPool<byte>.Shared.Return(buffer); }
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    private static string ProjectAssetDirectory => Platform.ProjectDataPath + "/" + AssetDir + "/";
    private static string PersistentDataDirectory => Platform.PersistentDataPath + "/" + AppName.ToLowerInvariant() + "/";
    private static bool DriveLettersAreRooted => Path.IsPathFullyQualified("c:/");
}

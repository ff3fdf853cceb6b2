/*
 * Writes and reads the private key file. WriteNew clears the location with git before it touches
 * the disk, and Read turns a missing or malformed file into a usage error.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// The signing key file: PKCS#8 PEM, created with owner-only permissions, and never inside a
/// git work tree unless git ignores that path (so the private key cannot be committed by accident).
/// </summary>
public static class KeyFile
{
    public static void WriteNew(string path, ECDsa key, bool overwrite)
    {
        string full = Path.GetFullPath(path);
        if (File.Exists(full) && !overwrite) throw new UsageException($"{path} exists (use --force to replace it)");
        // Has to precede the delete below, so that a refusal leaves an existing key in place even
        // with --force.
        RefuseTrackedLocation(full);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The creation mode applies only to a file being created; writing over the old file would
        // keep its old permissions.
        if (File.Exists(full)) File.Delete(full);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting this property on Windows throws, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var writer = new StreamWriter(new FileStream(full, options));
        writer.Write(ManifestSignature.PrivateKeyPem(key));
        writer.Write('\n');
    }

    /// <summary>
    /// The caller owns the returned key and disposes it.
    /// </summary>
    public static ECDsa Read(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"no key file at {path} (make one with 'hotbag-pack keygen')");
        try { return ManifestSignature.ImportPrivateKeyPem(File.ReadAllText(path)); }
        catch (FormatException e) { throw new UsageException($"{path}: {e.Message}"); }
    }

    private static void RefuseTrackedLocation(string full)
    {
        string? workTree = FindWorkTree(Path.GetDirectoryName(full)!);
        if (workTree is null || IsIgnoredByGit(workTree, full)) return;
        throw new UsageException(
            $"refusing to write a private key inside the git work tree {workTree}; choose a path outside it or one that git ignores");
    }

    /// <summary>
    /// Walks up to the nearest folder holding ".git", which is a file rather than a folder in
    /// linked work trees and submodules. For /r/keys/k.pem it tries /r/keys, then /r.
    /// </summary>
    private static string? FindWorkTree(string directory)
    {
        for (var d = new DirectoryInfo(directory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, ".git")) || File.Exists(Path.Combine(d.FullName, ".git")))
                return d.FullName;
        return null;
    }

    private static bool IsIgnoredByGit(string workTree, string path)
    {
        try
        {
            // Arguments go as a list, so paths with spaces need no quoting.
            var start = new ProcessStartInfo("git", ["-C", workTree, "check-ignore", "-q", "--no-index", path])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var git = Process.Start(start)!;
            git.WaitForExit();
            // Git exits with 0 for an ignored path and 1 for one that is not; an error code also
            // counts as not ignored, so the key is refused.
            return git.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no git: assume the worst
        }
    }
}

using HotBag;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The bundle loader: opens the ".trove" bundles of one directory, each at most once, with
/// the bundles it depends on (so that references into them resolve), and hands out their
/// objects by bundle and object name. Bundles stay open for the life of the process.
/// </summary>
public static class RES
{
    /// <summary>The loader of one run: a part of the current <see cref="HostState"/>.</summary>
    private sealed class Loader
    {
        /// <summary>The bundle directory in a state other than the process's own, whose is <see cref="RES.url"/>.</summary>
        public string? url;
        /// <summary>Active variant names, most preferred first.</summary>
        public readonly List<string> m_Variants = new();
        public BundleManifest? manifest;
        public Bundle? manifestBundle;
        /// <summary>Normalised file name to the opened bundle, or to null when it could not be opened.</summary>
        public Dictionary<string, Bundle?>? bundles;
        /// <summary>The manifest bundle opened but held no readable manifest: no bundle can be loaded whole, so every load gives null.</summary>
        public bool manifestUnreadable;
    }

    private static Loader S => HostState.Current.Part<Loader>();

    /// <summary>The bundle directory, ending in "/" (the process's own; the shell reads <see cref="Url"/>).</summary>
    public static string? url;

    /// <summary>The bundle directory of the current host state: <see cref="url"/> in the process's own.</summary>
    internal static ref string? Url
    {
        get
        {
            var state = HostState.Current;
            return ref state.IsProcess ? ref url : ref state.Part<Loader>().url;
        }
    }

    private static List<string> m_Variants => S.m_Variants;
    private static BundleManifest? manifest { get => S.manifest; set => S.manifest = value; }
    private static Bundle? manifestBundle { get => S.manifestBundle; set => S.manifestBundle = value; }
    private static Dictionary<string, Bundle?>? bundles { get => S.bundles; set => S.bundles = value; }
    private static bool manifestUnreadable { get => S.manifestUnreadable; set => S.manifestUnreadable = value; }

    /// <summary>Points the loader at a bundle directory and reads its bundle manifest.</summary>
    public static void Initialize(string url)
    {
        Url = url;
        bundles = new Dictionary<string, Bundle?>(StringComparer.Ordinal);
        manifestUnreadable = false;
        var manifestPath = url + HotBagConfig.temporary;
        if (!File.Exists(manifestPath))
        {
            Log.Error("缺少包关联文件" + url + HotBagConfig.temporary);
            return;
        }
        manifestBundle = null;
        try { manifestBundle = Bundle.Open(File.ReadAllBytes(manifestPath), HotBagConfig.temporary); }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The bundle manifest {manifestPath} is not a bundle that can be opened: {e.Message}", e);
        }
        manifest = manifestBundle.Load<BundleManifest>(BundleManifest.ObjectName);
        if (manifest is not null) return;
        // One error line, as for any bundle that cannot be opened: a manifest that does not decode
        // has been reported by the bundle; a manifest bundle without one is reported here.
        manifestUnreadable = true;
        if (!manifestBundle.Contains(BundleManifest.ObjectName))
            Log.Error($"The bundle manifest {manifestPath} holds no {BundleManifest.ObjectName}: no bundle can be loaded with its dependencies, so every load gives null.");
    }

    /// <summary>The named object template (or, failing that, any object of that name), or null.</summary>
    public static EngineObject? LoadTemplate(string abname, string assetname)
    {
        var bundle = LoadTyped(abname);
        return bundle is null ? null : bundle.Load<SceneObject>(assetname) ?? bundle.Load<EngineObject>(assetname);
    }

    public static TextAsset? LoadTextAssets(string abname, string assetname) => LoadTyped(abname)?.Load<TextAsset>(assetname);

    /// <summary>All sprites of the bundle in the bundle's order, or null when the bundle is not there.</summary>
    public static Sprite[]? LoadSpriteList(string abname) => LoadTyped(abname)?.LoadAll<Sprite>();

    /// <summary>The bundle's sprite of that name, or null when the bundle or the sprite is not there.</summary>
    public static Sprite? LoadSprite(string abname, string assetname) => LoadTyped(abname)?.Load<Sprite>(assetname);

    public static Material? LoadMaterial(string abname, string assetname) => LoadTyped(abname)?.Load<Material>(assetname);

    public static Shader? LoadShader(string abname, string assetname) => LoadTyped(abname)?.Load<Shader>(assetname);

    public static AudioClip? LoadAudio(string abname, string assetname) => LoadTyped(abname)?.Load<AudioClip>(assetname);

    private static Bundle? LoadTyped(string abname) => LoadBundle(abname.ToLowerInvariant());

    /// <summary>One bundle through the cache; its dependencies are loaded after it is cached, so a cycle stops here.</summary>
    private static Bundle? LoadBundle(string name)
    {
        if (!name.EndsWith(HotBagConfig.ExtName, StringComparison.Ordinal)) name += HotBagConfig.ExtName;
        var cache = bundles ?? throw new InvalidOperationException("The bundle loader has not been initialised.");
        if (manifestUnreadable) return null;
        if (cache.TryGetValue(name, out var cached)) return cached;
        // Names also come from the downloaded bundle manifest: none may reach a file elsewhere.
        if (!ManifestPaths.StaysInside(name))
        {
            Log.Error($"The bundle {name} is refused: its name leads outside the bundle directory {Url}.");
            cache[name] = null;
            return null;
        }
        var path = Url + name;
        if (!File.Exists(path))
        {
            GameCommon.showmsg("文件未找到：" + Url + name);
            return null;
        }
        var bundle = Open(path, name);
        cache[name] = bundle;
        LoadDependencies(name);
        return bundle;
    }

    /// <summary>The bundle in the file, or null with one error line saying why; the caller caches
    /// the null, so a bad file is neither read nor reported again until the next Initialize.</summary>
    private static Bundle? Open(string path, string name)
    {
        try { return Bundle.Open(File.ReadAllBytes(path), name); }
        catch (InvalidDataException e)
        {
            Log.Error($"The bundle {path} cannot be opened: {e.Message}");
            return null;
        }
    }

    private static void LoadDependencies(string name)
    {
        if (manifest is null)
            throw new InvalidOperationException($"The dependencies of {name} cannot be loaded: no bundle manifest has been read from {Url}{HotBagConfig.temporary}.");
        var dependencies = manifest.GetAllDependencies(name);
        for (int i = 0; i < dependencies.Length; i++)
            dependencies[i] = RemapVariantName(dependencies[i]);
        foreach (var dependency in dependencies)
            LoadBundle(dependency);
    }

    /// <summary>The variant of the same base that comes first in <see cref="m_Variants"/>, or the name itself.</summary>
    private static string RemapVariantName(string name)
    {
        var variants = manifest!.GetAllBundlesWithVariant();
        if (Array.IndexOf(variants, name) < 0) return name;
        var baseName = name.Split('.')[0];
        int bestPriority = int.MaxValue;
        int bestIndex = -1;
        for (int i = 0; i < variants.Length; i++)
        {
            var parts = variants[i].Split('.');
            if (parts[0] != baseName) continue;
            int priority = parts.Length > 1 ? m_Variants.IndexOf(parts[1]) : -1;
            if (priority != -1 && priority < bestPriority)
            {
                bestPriority = priority;
                bestIndex = i;
            }
        }
        return bestIndex != -1 ? variants[bestIndex] : name;
    }
}

/*
 * Builds the engine object for one entry of a bundle, choosing the reader by the entry's kind.
 * Bundle calls Decode under its lock, once per entry, and keeps the result. Materials, templates
 * and sprites go back to the bundle for the objects they refer to, so calls can nest.
 */
using System.Text;

namespace HotBag.Engine;

/// <summary>Turns the data of one table-of-contents line into its engine object.</summary>
internal static class BundleAssetDecoder
{
    public static object? Decode(Bundle bundle, BundleTocEntry entry, Func<byte[]> read, Action<object> publishPartial)
    {
        switch (entry.Kind)
        {
            case AssetKind.Texture:
                var texture = Png.Decode(read(), bundle.DecodeBytesLeft);
                // Charged only after a successful decode, so a refused texture leaves the budget
                // for later objects as it was.
                bundle.SpendDecodeBytes(texture.Pixels.Length);
                texture.Name = entry.Name;
                return texture;
            case AssetKind.Sprite:
                return DecodeSprite(bundle, entry);
            case AssetKind.Material:
                return MaterialJson.Read(read(), entry.Name, bundle.Resolve);
            case AssetKind.Shader:
                return new Shader(entry.Name, Encoding.UTF8.GetString(read()));
            case AssetKind.Audio:
                var clip = AudioClipDecoder.Decode(entry.Name, read(), bundle.DecodeBytesLeft);
                bundle.SpendDecodeBytes(clip.Samples.Length * sizeof(short));
                return clip;
            case AssetKind.Text:
                return new TextAsset(entry.Name, read());
            case AssetKind.Template:
                // publishPartial fills the bundle's slot before the template is finished, so a
                // reference that leads back to it can find the partial object instead of null.
                return new SceneTreeReader(bundle.Resolve).Read(read(), publishPartial);
            case AssetKind.Manifest:
                return BundleManifest.FromJson(read());
            default:
                throw new InvalidDataException($"Unknown object kind {entry.Kind}.");
        }
    }

    private static Sprite? DecodeSprite(Bundle bundle, BundleTocEntry entry)
    {
        // Loading through the bundle lets sprites share one decoded texture. Null means the
        // texture failed to decode, which the bundle has already logged, so the sprite is null
        // without a second error.
        var texture = bundle.Load<Texture>(entry.Texture!);
        if (texture is null) return null;
        var r = entry.Rect;
        if (!r.LiesWithin(texture.Width, texture.Height))
            throw new InvalidDataException($"The rectangle {r} lies outside the {texture.Width}x{texture.Height} texture \"{texture.Name}\".");
        return new Sprite(texture, r, entry.Pivot, entry.PixelsPerUnit) { Name = entry.Name };
    }
}

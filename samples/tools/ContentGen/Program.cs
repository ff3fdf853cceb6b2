using ContentGen;

// ContentGen art BUNDLES       pictures into BUNDLES/art/textures, sounds into BUNDLES/sound/audio
// ContentGen maps MAPS FILE    the maps drawn in MAPS/*.map as the rows of the MapTile table in FILE
if (args is ["art", var bundles])
{
    SpriteArt.Write(Path.Combine(bundles, "art", "textures"));
    SoundArt.Write(Path.Combine(bundles, "sound", "audio"));
    return 0;
}
if (args is ["maps", var maps, var file])
{
    try { MapText.Write(maps, file); }
    catch (FormatException e) { Console.Error.WriteLine("ContentGen: " + e.Message); return 2; }
    return 0;
}
Console.Error.WriteLine("usage: ContentGen art BUNDLES | ContentGen maps MAPS FILE");
return 2;

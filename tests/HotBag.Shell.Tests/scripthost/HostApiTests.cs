/*
 * Builds a bundle with assets of several kinds, loads a module that exercises the host API, and
 * compares the messages it reports with an expected transcript. The constructor prepares the
 * loader and the bundle directory, the test then writes the compiled module and loads it by the
 * debug road. Afterwards the host side is checked too: settings fields, files in the data
 * directory, and what later frames add.
 */
using System.Numerics;
using System.Text;
using HotBag.Engine;
using HotBag.Shell.Tests.Content;
using HotBag.Testing;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// A module loaded through the real script host calls every member of the host API; it reads and
/// sets the shell's settings fields, so it runs in the process's own host state.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostApiTests : ScriptHostFixture
{
    private readonly BundleDirectory _bundles = new();

    /// <summary>
    /// The manifest and the bundle are written before RES.Initialize is pointed at their directory,
    /// and the loader is reset first so that nothing from an earlier test remains.
    /// </summary>
    public HostApiTests() : base(inProcessState: true)
    {
        LoaderState.Reset();
        Directory.CreateDirectory(DataDirectory);
        _bundles.Manifest(("art", Array.Empty<string>()));
        _bundles.Raw("art.trove", ArtBundle());
        RES.Initialize(_bundles.Url);
    }

    /// <summary>
    /// Resets the loader before its bundle directory goes away, and leaves the fixture's own
    /// teardown for last.
    /// </summary>
    public override void Dispose()
    {
        LoaderState.Reset();
        _bundles.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The names and values come back in the transcript: the material's 0.75, the sprite "second",
    /// the shader "flash", the clip "beep" and the text "art" all stand in its "bundle" line.
    /// </summary>
    private static byte[] ArtBundle()
    {
        var writer = new BundleWriter("art");
        writer.Add(AssetKind.Text, "who", "text/who.txt", Encoding.UTF8.GetBytes("art"));
        writer.Add(AssetKind.Texture, "sheet", "textures/sheet.png", Png.Encode(Texture.Solid(4, 2, Color.Green)), alreadyCompressed: true);
        // The two sprites split the 4 by 2 sheet into a left and a right square of 2 by 2.
        writer.AddSprite("first", "sheet", new RectInt(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        writer.AddSprite("second", "sheet", new RectInt(2, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        writer.Add(AssetKind.Shader, "flash", "shaders/flash.glsl", Encoding.UTF8.GetBytes("void main() {}"));
        writer.Add(AssetKind.Material, "glow", "materials/glow.json", Encoding.UTF8.GetBytes("""{"shader": {"shader": "flash"}, "floats": {"_Glow": 0.75}}"""));
        writer.Add(AssetKind.Audio, "beep", "audio/beep.wav", Wav(0, 1000, -1000, 0));
        // The template names its component type as text, and its field values return in the line
        // "bullet 3 1.5 fire True 1".
        writer.Add(AssetKind.Template, "Bullet", "templates/Bullet.json", Encoding.UTF8.GetBytes(
            """{"name": "Bullet", "components": [{"type": "HotBag.Shell.BulletConfig", "fields": {"useEffect": 3, "V1": 1.5, "S1": "fire", "MWall": true, "color1": [1, 0, 0, 1]}}]}"""));
        return writer.ToBytes();
    }

    /// <summary>
    /// Writes a mono 16-bit PCM file at 8000 samples a second, so the byte rate is 8000 × 2 =
    /// 16000. Four samples make 8 data bytes and a RIFF size of 36 + 8 = 44. The tags are u8
    /// literals because BinaryWriter puts a length before a string.
    /// </summary>
    private static byte[] Wav(params short[] samples)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write(v);
        w.Flush();
        return s.ToArray();
    }

    private static readonly CompiledModule Module = ModuleCompiler.Compile(ModuleContract.ModuleName, HostApiModule.Source,
        typeof(SceneObject).Assembly, typeof(GameCommon).Assembly);

    [Fact]
    public void A_module_reaches_every_member_of_the_host_api_through_the_script_host()
    {
        Module.WriteTo(DebugDirectory);
        Host.InitializeIL(true);
        Assert.Equal(111, Host.info.state);

        string data = HotBagConfig.DataPath;
        // The whole list is compared in order, so a missing, extra or moved message fails the
        // test.
        Assert.Equal(new[]
        {
            "showmsg reached the host",
            "settings 7 http://127.0.0.1:9/gs http://127.0.0.1:9/res/ 1 9.1",
            "data " + data,
            "bundle Bullet 2 second 0.75 flash beep art",
            "routine 0",
            "fresh save True",
            "save p1 4 2.5 11 dash",
            "damaged save refused",
            "saved over the damage 3",
            "cleared True",
            "row 0 0 0",
            "table 1 Map 1 3 0.5 gate",
            "bullet 3 1.5 fire True 1",
            "bullet set 5 15 1 ice Big TrueFalseTrueTrue 2",
            "monster 3 0.5 9",
            "trigger 0 1 Rock",
            "scene 1 Child Parent 0 <1, 2> 90 30 5 False True True",
            "objects Parent 1 2 0.5 1 2 3 False 2 True",
            "destroyed True False",
            "ui hello 30 1 0.25 True typed False 2",
            "media walk 2 beep 0.5 True",
            "services 0.02 True 1 " + Screen.Width + "x" + Screen.Height + " copied 0 False http://127.0.0.1:9/x POST True True",
            "json True 3 3 x",
            "vectors 3 5 1 1",
            "values 42 9223372036854775807 1.5 3 007 --x bc True 9 90 True False no List`1",
            "reflection Single 6 Int32",
            "digest 900150983cd24fb0d6963f7d28e17f72",
            "collections 2 Probe 15",
        }, Messages);

        Assert.Equal(("http://127.0.0.1:9/res/", 7, 1), (GameCommon.res, GameCommon.channel, GameCommon.bagtype));
        Assert.True(File.Exists(data + "map.table"));
        // The cleared save leaves an empty file, while the damaged one was set aside under another
        // name with its content intact.
        Assert.Equal(0, new FileInfo(data + "gamesave.txt").Length);
        Assert.Equal("damaged", File.ReadAllText(Assert.Single(Directory.GetFiles(data, "gamesave.txt.unreadable-*"))));

        // Dropping the transcript makes sure that "routine 1" and "routine 2" come from frames run
        // after the load.
        Messages.Clear();
        Frame();
        Assert.Contains("routine 1", Messages);
        Assert.Null(SceneObject.Find("Shot"));
        for (int i = 0; i < 30; i++) Frame();
        Assert.Contains("routine 2", Messages);
    }
}

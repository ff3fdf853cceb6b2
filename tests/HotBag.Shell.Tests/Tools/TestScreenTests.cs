/*
 * Drives the TestShader and TestShow components without a window, by invoking their buttons'
 * onClick and stepping an EngineLoop by hand. ShaderScreen and Console each build a component,
 * assign its widgets and run one frame before handing it over. The shader tests then count frames
 * of 0.01 s against the length of the flash, and the console tests send text through
 * GameCommon.showmsg and read the widget, the earlier hook and the clipboard.
 */
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Tools;

/// <summary>The shader test screen and the status-message console, on a loop with a manual clock.</summary>
public sealed class TestScreenTests : ShellStateScope
{
    /// <summary>
    /// Ten frames make up the 0.1 s flash. The tests look after nine and after eleven, staying
    /// clear of the tenth, where rounding in the summed time could decide the result.
    /// </summary>
    private const double Frame = 0.01;
    private readonly EngineLoop _loop = new(clock: new ManualClock());

    public override void Dispose()
    {
        _loop.Dispose();
        // Live is static, so without this the next test could still find this test's console.
        TestShow.Live = null;
        base.Dispose();
    }

    private static T Ui<T>(string name) where T : Component, new() => new SceneObject(name, ui: true).AddComponent<T>();

    private (TestShader Shader, SpriteRenderer Shared) ShaderScreen()
    {
        // The three renderers start from one material, so a flash written to the shared one would
        // also show on the bystander.
        var shared = new Material((Shader?)null) { Name = "sprite" };
        SpriteRenderer Renderer(string name)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            r.sharedMaterial = shared;
            return r;
        }
        var shader = new SceneObject("TestShader").AddComponent<TestShader>();
        shader.btn = Ui<Button>("Flash");
        shader.sr = Renderer("Monster");
        shader.player = Renderer("Player");
        var bystander = Renderer("Bystander");
        // Stepped after the button and renderers are assigned, so the component's first frame
        // finds them.
        _loop.Step(Frame);
        return (shader, bystander);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _loop.Step(Frame);
    }

    private static bool Flashing(SpriteRenderer r) => r.material.GetInt(TestShader.BeAttack) == 1;

    [Fact]
    public void A_click_flashes_both_sprites_on_their_own_materials_for_a_tenth_of_a_second()
    {
        var (shader, bystander) = ShaderScreen();
        shader.btn!.onClick.Invoke();
        Assert.True(Flashing(shader.sr!) && Flashing(shader.player!));
        Assert.False(Flashing(bystander)); // the shared material is untouched
        Frames(9);
        Assert.True(Flashing(shader.sr!) && Flashing(shader.player!));
        Frames(2);
        Assert.False(Flashing(shader.sr!) || Flashing(shader.player!));
    }

    [Fact]
    public void A_second_click_restarts_the_period_so_the_flash_lasts_until_a_tenth_after_it()
    {
        var (shader, _) = ShaderScreen();
        shader.btn!.onClick.Invoke();
        Frames(5);
        shader.btn.onClick.Invoke(); // 0.05 s after the first
        Frames(9);                   // 0.14 s after the first, 0.09 after the second
        // Measured from the first click the flash would have ended at 0.10 s. Being on at 0.14 s
        // shows that the second click restarted the period, and two more frames bring it to 0.11 s
        // after that click.
        Assert.True(Flashing(shader.sr!) && Flashing(shader.player!));
        Frames(2);
        Assert.False(Flashing(shader.sr!) || Flashing(shader.player!));
        Frames(20);
        Assert.False(Flashing(shader.sr!)); // idle: nothing switches it back on
    }

    private TestShow Console()
    {
        var show = new SceneObject("TestShow").AddComponent<TestShow>();
        show.text2 = Ui<Text>("Console Text");
        // Starts with some text, so that an empty widget later shows that the console cleared it.
        show.text2.text = "left over";
        show.btn1 = Ui<Button>("Clear");
        show.btn2 = Ui<Button>("Copy");
        _loop.Step(Frame);
        return show;
    }

    [Fact]
    public void Before_opentest_the_console_is_hidden_empty_and_deaf()
    {
        var earlier = new List<string>();
        GameCommon.Run.ActionShowMsg = earlier.Add;
        var show = Console();
        Assert.Same(show, TestShow.Live);
        // Until opentest is called the message still goes to the hook set before the console was
        // made.
        GameCommon.showmsg("a");
        Assert.Equal("", show.text2!.text);
        Assert.False(show.text2.SceneObject.ActiveSelf || show.btn1!.SceneObject.ActiveSelf || show.btn2!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "a" }, earlier);
    }

    [Fact]
    public void After_opentest_messages_accumulate_clear_empties_and_copy_puts_the_text_on_the_clipboard()
    {
        var earlier = new List<string>();
        GameCommon.Run.ActionShowMsg = earlier.Add;
        var show = Console();
        show.opentest();
        Assert.True(show.text2!.SceneObject.ActiveSelf && show.btn1!.SceneObject.ActiveSelf && show.btn2!.SceneObject.ActiveSelf);

        GameCommon.showmsg("a");
        GameCommon.showmsg("b");
        Assert.Equal("a\nb\n", show.text2.text);
        Assert.Empty(earlier); // the console replaced the earlier hook

        // Emptied first, so the text found afterwards must come from the copy button.
        Clipboard.SetText("");
        show.btn2!.onClick.Invoke();
        Assert.Equal("a\nb\n", Clipboard.GetText());
        show.btn1.onClick.Invoke();
        Assert.Equal("", show.text2.text);
        GameCommon.showmsg("c");
        Assert.Equal("c\n", show.text2.text);
    }

    [Fact]
    public void Opening_twice_leaves_a_clicks_effect_unchanged()
    {
        var show = Console();
        show.opentest();
        show.opentest();
        // Sent once after two openings: a message handled twice would read a\na\n. Copying or
        // clearing twice gives the same result as once, so this test fixes the effect and not the
        // number of handlers.
        GameCommon.showmsg("a");
        show.btn2!.onClick.Invoke();
        Assert.Equal("a\n", Clipboard.GetText());
        show.btn1!.onClick.Invoke();
        Assert.Equal("", show.text2!.text);
    }
}

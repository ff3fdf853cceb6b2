/*
 * Supplies script source that exercises the host API from inside a loaded module. The host hands
 * over the UI root through setUIRoot and then calls start, which runs the groups one after
 * another; each reports through GameCommon.showmsg, so the messages form a transcript that can be
 * compared. The order matters, since later groups reuse what earlier ones rely on, such as the
 * "art" bundle and the data path. The routine in Steps is the exception: its later lines appear
 * only as frames and time pass.
 */
namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// A "tessinhot" module whose start calls every member of the host API from script code and
/// reports what it saw as status lines, one line per group.
/// </summary>
internal static class HostApiModule
{
    /// <summary>
    /// setUIRoot must run before start, because ServiceFamilies calls GetComponent on _ui. Saves
    /// expects no save file at first, damages one on purpose to see SerializationException, and
    /// clears it at the end. Many lines print computed values, so a change here changes the
    /// transcript: bullet fields V1 to V5 add up to 15, clicks stays 1 because the listeners are
    /// removed before the second Invoke, and v.X is 3, from (3, 4) normalized and multiplied by 5,
    /// plus and minus 0.5.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using System.Diagnostics;
        using System.Globalization;
        using System.Numerics;
        using System.Runtime.Serialization;
        using System.Security.Cryptography;
        using System.Text;
        using HotBag;
        using HotBag.Engine;
        using HotBag.Shell;

        namespace hotfix
        {
            public static class HotFix
            {
                private static SceneObject _ui;

                private static void Say(string line) { GameCommon.showmsg(line); }

                public static void setUIRoot(SceneObject ui) { _ui = ui; }
                public static void setSceneRoot(SceneObject root) { }

                public static void start()
                {
                    Settings();
                    Bundles();
                    ILManager.Instance.DoRoutine(Steps());
                    Saves();
                    Tables();
                    DataComponents();
                    SceneFamilies();
                    ServiceFamilies();
                    ValueFamilies();
                }

                private static void Settings()
                {
                    GameCommon.showmsg("showmsg reached the host");
                    GameCommon.channel = 7;
                    GameCommon.server = "http://127.0.0.1:9/gs";
                    GameCommon.res = "http://127.0.0.1:9/res/";
                    GameCommon.bagtype = 1;
                    GameCommon.version = "9.1";
                    Say("settings " + GameCommon.channel + " " + GameCommon.server + " " + GameCommon.res + " " + GameCommon.bagtype + " " + GameCommon.version);
                    Say("data " + HotBagConfig.DataPath);
                }

                private static void Bundles()
                {
                    var template = (SceneObject)RES.LoadTemplate("Art", "Bullet");
                    Sprite[] sprites = RES.LoadSpriteList("art");
                    Say("bundle " + template.Name + " " + sprites.Length + " " + sprites[1].Name
                        + " " + RES.LoadMaterial("art", "glow").GetFloat("_Glow") + " " + RES.LoadShader("art", "flash").Name
                        + " " + RES.LoadAudio("art", "beep").Name + " " + RES.LoadTextAssets("art", "who").Text);
                }

                private static IEnumerator Steps()
                {
                    Say("routine 0");
                    yield return null;
                    Say("routine 1");
                    yield return new WaitSeconds(0.5);
                    Say("routine 2");
                }

                private static void Saves()
                {
                    Say("fresh save " + (GameSaveData.read() == null));
                    var data = new SaveData();
                    data.userid = "p1";
                    data.mapid = 4;
                    data.exp = 2.5f;
                    data.addEquipList.Add(11);
                    data.skilllist.Add("dash");
                    GameSaveData.save(data);
                    var back = GameSaveData.read();
                    Say("save " + back.userid + " " + back.mapid + " " + back.exp + " " + back.addEquipList[0] + " " + back.skilllist[0]);
                    System.IO.File.WriteAllText(HotBagConfig.DataPath + "gamesave.txt", "damaged");
                    SaveData progress;
                    try { progress = GameSaveData.read() ?? new SaveData(); }
                    catch (SerializationException) { progress = new SaveData(); Say("damaged save refused"); }
                    progress.mapid = 3;
                    GameSaveData.save(progress);
                    Say("saved over the damage " + GameSaveData.read().mapid);
                    GameSaveData.clear();
                    Say("cleared " + (GameSaveData.read() == null));
                }

                private static void Tables()
                {
                    var row = new SerializableTableNode();
                    Say("row " + row.intList.Count + " " + row.floatList.Count + " " + row.stringList.Count);
                    row.intList.Add(3);
                    row.floatList.Add(0.5f);
                    row.stringList.Add("gate");
                    var table = new SerializableTable();
                    table.key = "Map";
                    table.nodelist.Add(row);
                    var all = new SerializableTableAll();
                    all.tablelist.Add(table);
                    string path = HotBagConfig.DataPath + "map.table";
                    GameSaveData.saveTable(all, path);
                    var read = (SerializableTableAll)GameSaveData.readTable(path);
                    var t = read.tablelist[0];
                    var r = t.nodelist[0];
                    Say("table " + read.tablelist.Count + " " + t.key + " " + t.nodelist.Count + " " + r.intList[0] + " " + r.floatList[0] + " " + r.stringList[0]);
                }

                private static void DataComponents()
                {
                    var bullet = SceneObject.Instantiate((SceneObject)RES.LoadTemplate("art", "Bullet"));
                    bullet.Name = "Shot";
                    var c = bullet.GetComponent<BulletConfig>();
                    Say("bullet " + c.useEffect + " " + c.V1 + " " + c.S1 + " " + c.MWall + " " + c.color1.R);
                    c.useEffect = 5; c.V1 = 1; c.V2 = 2; c.V3 = 3; c.V4 = 4; c.V5 = 5; c.color1 = Color.Blue; c.S1 = "ice";
                    c.changeName = "Big"; c.MCamera = true; c.MWall = false; c.MBorder = true; c.MWater = true; c.MType = 2;
                    Say("bullet set " + c.useEffect + " " + (c.V1 + c.V2 + c.V3 + c.V4 + c.V5) + " " + c.color1.B + " " + c.S1 + " " + c.changeName
                        + " " + c.MCamera + c.MWall + c.MBorder + c.MWater + " " + c.MType);
                    c.BulletDestroy();

                    var monster = new SceneObject("Monster").AddComponent<MonsterConfig>();
                    monster.AtkSize = 3; monster.Size = 0.5f; monster.V1 = 9;
                    Say("monster " + monster.AtkSize + " " + monster.Size + " " + monster.V1);

                    var trigger = new SceneObject("Sensor").AddComponent<TriggerData>();
                    int before = trigger.collisionList.Count;
                    var replaced = new List<Collider2D>();
                    replaced.Add(new SceneObject("Rock").AddComponent<BoxCollider2D>());
                    trigger.collisionList = replaced;
                    Say("trigger " + before + " " + trigger.collisionList.Count + " " + trigger.collisionList[0].Name);
                }

                private static void SceneFamilies()
                {
                    var parent = new SceneObject("Parent");
                    var child = new SceneObject("Child", true);
                    child.Node.SetParent(parent.Node);
                    child.Node.LocalPosition = new Vector2(1, 2);
                    child.Node.LocalRotation = 90;
                    child.Node.LocalScale = new Vector2(2, 2);
                    child.UiNode.Size = new Vector2(30, 40);
                    child.Layer = 5;
                    child.SetActive(false);
                    var found = SceneObject.Find("Parent");
                    Say("scene " + found.Node.ChildCount + " " + found.Node.GetChild(0).SceneObject.Name + " " + child.Node.Parent.SceneObject.Name
                        + " " + child.Node.SiblingIndex + " " + child.Node.Position + " " + child.Node.Rotation + " " + child.UiNode.Size.X
                        + " " + child.Layer + " " + child.ActiveSelf + " " + (SceneObject.Find("Child") == null) + " " + (_ui != null));

                    var renderer = parent.AddComponent<SpriteRenderer>();
                    renderer.sprite = RES.LoadSpriteList("art")[0];
                    renderer.color = Color.Red.WithAlpha(0.5f);
                    renderer.material.SetInt("_BeAttack", 1);
                    var body = parent.AddComponent<Body2D>();
                    body.Mass = 2;
                    body.Velocity = new Vector2(3, 0);
                    body.MoveTo(new Vector2(4, 4));
                    body.RotateTo(45);
                    var copy = SceneObject.Instantiate(parent);
                    renderer.enabled = false;
                    Say("objects " + renderer.SceneObject.Name + " " + renderer.Node.ChildCount + " " + renderer.sprite.Rect.Width + " " + renderer.color.A
                        + " " + renderer.material.GetInt("_BeAttack") + " " + body.Mass + " " + body.Velocity.X + " " + renderer.enabled
                        + " " + copy.GetComponent<Body2D>().Mass + " " + (copy.Node.ChildCount == 1));
                    EngineObject.DestroyImmediate(copy);
                    EngineObject.Destroy(parent);
                    Say("destroyed " + (copy == null) + " " + (parent == null));
                }

                private static void ServiceFamilies()
                {
                    var panel = new SceneObject("Panel", true);
                    var text = panel.AddComponent<Text>();
                    text.text = "hello";
                    text.fontSize = 30;
                    var button = new SceneObject("Button", true).AddComponent<Button>();
                    int clicks = 0;
                    button.onClick.AddListener(() => clicks++);
                    button.onClick.Invoke();
                    button.onClick.RemoveAllListeners();
                    button.onClick.Invoke();
                    var slider = new SceneObject("Slider", true).AddComponent<Slider>();
                    slider.Value = 0.25f;
                    var toggle = new SceneObject("Toggle", true).AddComponent<Toggle>();
                    toggle.IsOn = true;
                    var input = new SceneObject("Input", true).AddComponent<InputField>();
                    input.text = "typed";
                    input.interactable = false;
                    var canvas = _ui.GetComponent<Canvas>() ?? _ui.AddComponent<Canvas>();
                    canvas.scaleFactor = 2;
                    Say("ui " + text.text + " " + text.fontSize + " " + clicks + " " + slider.Value + " " + toggle.IsOn + " " + input.text + " " + input.interactable + " " + canvas.scaleFactor);

                    var animator = new SceneObject("Walker").AddComponent<SpriteAnimator>();
                    animator.AddState("walk", 8, true, RES.LoadSpriteList("art"));
                    animator.speed = 2;
                    animator.Play("walk");
                    var audio = animator.SceneObject.AddComponent<AudioSource>();
                    audio.Clip = RES.LoadAudio("art", "beep");
                    audio.Volume = 0.5f;
                    audio.Loop = true;
                    Say("media " + animator.CurrentState + " " + animator.speed + " " + audio.Clip.Name + " " + audio.Volume + " " + audio.Loop);

                    Clipboard.SetText("copied");
                    Log.Info("a line from the module");
                    using (Profiler.Begin("module")) { }
                    var get = WebRequest.Get("http://127.0.0.1:9/x").SetHeader("X-Test", "1");
                    var post = WebRequest.Post("http://127.0.0.1:9/y", new Dictionary<string, string> { { "k", "v" } });
                    Say("services " + Time.FixedDelta + " " + (Time.Now >= 0) + " " + Time.Scale + " " + Screen.Width + "x" + Screen.Height
                        + " " + Clipboard.GetText() + " " + Input.TouchCount + " " + Input.IsMouseDown(MouseButton.Left) + " " + get.Url + " " + post.Method
                        + " " + (Profiler.Get("module").Count == 1) + " " + (BuiltinResources.Load<object>("nothing/here") == null));
                    get.Dispose();
                    post.Dispose();
                }

                private static void ValueFamilies()
                {
                    var json = JsonTree.Parse("{\"a\":[1,2,3],\"b\":\"x\"}");
                    Say("json " + json.ContainsKey("a") + " " + json["a"].Count + " " + json["a"][2] + " " + json["b"]);

                    var v = Vector2.Normalize(new Vector2(3, 4)) * 5 + Vector2.Lerp(Vector2.Zero, Vector2.One, 0.5f) - new Vector2(0.5f, 0.5f);
                    var q = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI);
                    Say("vectors " + v.X + " " + Vector2.Distance(Vector2.Zero, new Vector2(3, 4)) + " " + Vector3.UnitZ.Z + " " + MathF.Round(q.Z, 3));

                    var parts = " a,b ,c ".Trim().Split(',');
                    var span = TimeSpan.FromSeconds(90);
                    var watch = Stopwatch.StartNew();
                    int? maybe = null;
                    Say("values " + int.Parse("42") + " " + long.MaxValue + " " + float.Parse("1.5", CultureInfo.InvariantCulture) + " " + parts.Length
                        + " " + string.Format("{0:D3}", 7) + " " + "x".PadLeft(3, '-') + " " + "abc".Substring(1) + " " + string.IsNullOrEmpty("")
                        + " " + Math.Max(3, 9) + " " + span.TotalSeconds + " " + (watch.Elapsed >= TimeSpan.Zero) + " " + maybe.HasValue
                        + " " + new NotSupportedException("no").Message + " " + Activator.CreateInstance(typeof(List<int>)).GetType().Name);

                    var field = typeof(MonsterConfig).GetField("AtkSize");
                    var m = new SceneObject("Probe").AddComponent<MonsterConfig>();
                    field.SetValue(m, 6f);
                    Say("reflection " + field.FieldType.Name + " " + field.GetValue(m) + " " + typeof(SaveData).GetProperty("mapid").PropertyType.Name);

                    Say("digest " + Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("abc"))).ToLowerInvariant());

                    var map = new Dictionary<string, List<object>>();
                    map["k"] = new List<object> { 1, "two" };
                    var queue = new Queue<SceneObject>();
                    queue.Enqueue(m.SceneObject);
                    int total = 0;
                    Action none = () => total += 1;
                    Action<int> one = n => total += n;
                    Action<string> text = s => total += s.Length;
                    Action<object, int> pair = (o, n) => total += n;
                    Action<int, JsonTree> withTree = (n, t) => total += t.Count;
                    Action<int, int, int> three = (a, b, c) => total += a + b + c;
                    none(); one(2); text("abc"); pair(null, 4); withTree(0, json); three(1, 1, 1);
                    Say("collections " + map["k"].Count + " " + queue.Peek().Name + " " + total);
                }
            }
        }
        """;
}

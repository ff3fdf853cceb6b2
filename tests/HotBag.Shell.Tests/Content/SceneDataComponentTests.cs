/*
 * Tests four components that mostly carry scene data: BulletConfig, TriggerData, MonsterConfig and
 * ComTable. The first tests destroy bullets and follow what becomes of their particle effects, the
 * next move solid boxes through trigger areas and watch TriggerData's list, and the last use
 * reflection to fix the fields' names, types, starting values and editor texts. Each test gets a
 * headless engine loop with a manual clock, and new scene objects join that loop's scene. Nothing
 * happens between calls to Frames, so a change to a position or a pending destruction shows only
 * after the next frame.
 */
using System.Numerics;
using System.Reflection;
using HotBag.Engine;

namespace HotBag.Shell.Tests.Content;

public sealed class SceneDataComponentTests : IDisposable
{
    /// <summary>
    /// Seconds per frame, used for the fixed step too. Frame counts in the tests are times: 20
    /// frames are 2 seconds.
    /// </summary>
    private const double Frame = 0.1;
    private readonly EngineLoop _loop;

    public SceneDataComponentTests()
    {
        _loop = new EngineLoop(new HeadlessBackend(), new ManualClock());
        // With the fixed step equal to the frame, one frame carries one physics step, so contacts
        // can be checked right after Frames(1).
        _loop.Time.FixedDelta = Frame;
    }

    public void Dispose() => _loop.Dispose();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _loop.Step(Frame);
    }

    /// <summary>
    /// Position and rotation are in the parent's space; a null parent leaves the object at the root
    /// of the scene.
    /// </summary>
    private static SceneObject Place(string name, Node? parent, Vector2 local, float rotation = 0)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Node.SetParent(parent, keepWorldPosition: false);
        obj.Node.LocalPosition = local;
        obj.Node.LocalRotation = rotation;
        return obj;
    }

    /// <summary>
    /// At 50 particles a second, a frame of 0.1 s emits about 5. The 5 s lifetime is longer than
    /// any test here runs, so an effect that disappears was destroyed and did not simply run out.
    /// </summary>
    private static ParticleEffect Effect(string name, Node parent, Vector2 local)
    {
        var effect = Place(name, parent, local).AddComponent<ParticleEffect>();
        effect.EmissionRate = 50;
        effect.Lifetime = 5;
        return effect;
    }

    /// <summary>
    /// ps1 decides everything: without it, ps2 is ignored and both effects go with the bullet. The
    /// rows also cover a bullet at the root, where the effects have no parent to move to.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void BulletDestroy_leaves_the_effects_behind_only_when_the_first_is_set(bool withPs1, bool withPs2, bool bulletAtRoot)
    {
        // The offset and rotated parents make local and world positions differ, so an effect that
        // kept its local position when moved out of the bullet would fail the position checks.
        var world = Place("World", null, new Vector2(10, 0), rotation: 90);
        var bullet = Place("Bullet", bulletAtRoot ? null : world.Node, new Vector2(5, 5), rotation: 30);
        var config = bullet.AddComponent<BulletConfig>();
        var trail = Effect("Trail", bullet.Node, new Vector2(1, 0));
        var spark = Effect("Spark", trail.Node, new Vector2(0, 1)); // a child effect of ps1 as well as ps2
        if (withPs1) config.ps1 = trail;
        if (withPs2) config.ps2 = spark;
        Frames(2);
        Assert.True(trail.IsEmitting && spark.IsEmitting && trail.Particles.Count > 0);
        // Taken before the call, because BulletDestroy changes the effects' parents and the bullet
        // is gone a frame later.
        var (trailAt, sparkAt) = (trail.Node.Position, spark.Node.Position);
        var formerParent = bullet.Node.Parent;

        config.BulletDestroy();

        Assert.False(bullet.IsDestroyed, "the bullet goes at the end of the frame, not at once");
        Frames(1);
        Assert.True(bullet.IsDestroyed);
        if (!withPs1)
        {
            Assert.True(trail.IsDestroyed && spark.IsDestroyed, "effects under the bullet go with it");
            return;
        }
        Assert.Same(formerParent, trail.Node.Parent);
        // When ps2 is not set, the spark stays a child of the trail and is carried along with it;
        // when set, it is moved out on its own.
        Assert.Same(withPs2 ? formerParent : trail.Node, spark.Node.Parent);
        // A null parent alone would also fit an object that had left the scene, so the root list
        // is checked as well.
        if (bulletAtRoot) Assert.Contains(trail.SceneObject, _loop.Scene.Roots);
        AssertNear(trailAt, trail.Node.Position);
        AssertNear(sparkAt, spark.Node.Position);
        Assert.False(trail.IsEmitting);
        Assert.False(spark.IsEmitting, "stopping the first effect stops its child effects");
        Assert.True(trail.IsAlive, "emitted particles live out their lifetime");

        Frames(18); // 1.9 s after the call
        Assert.False(trail.IsDestroyed || spark.IsDestroyed);
        // Now 21 frames, or 2.1 s, after the call. The two checks bracket a removal at about 2 s
        // without depending on how sums of 0.1 round.
        Frames(2);
        Assert.True(trail.IsDestroyed && spark.IsDestroyed);
    }

    [Fact]
    public void With_only_the_second_effect_set_it_is_neither_stopped_nor_moved()
    {
        var bullet = Place("Bullet", null, Vector2.Zero);
        var config = bullet.AddComponent<BulletConfig>();
        var spark = Effect("Spark", bullet.Node, new Vector2(0, 1));
        // Placed outside the bullet, so the bullet's own destruction cannot reach it and any
        // change would have to come from ps2 being handled.
        var kept = Effect("Kept", Place("Elsewhere", null, Vector2.One).Node, Vector2.Zero);
        config.ps2 = kept;
        Frames(1);

        config.BulletDestroy();

        Assert.True(kept.IsEmitting);
        Assert.Equal("Elsewhere", kept.Node.Parent!.SceneObject.Name);
        // 3 s is longer than the roughly 2 s after which detached effects are removed, so a timed
        // removal of this one would have shown by now.
        Frames(30);
        Assert.True(spark.IsDestroyed);
        Assert.False(kept.IsDestroyed, "an effect outside the bullet is only affected by the bullet's own destruction");
    }

    [Fact]
    public void A_destroyed_first_effect_counts_as_absent()
    {
        var bullet = Place("Bullet", Place("World", null, Vector2.Zero).Node, Vector2.Zero);
        var config = bullet.AddComponent<BulletConfig>();
        config.ps1 = Effect("Trail", Place("Other", null, Vector2.Zero).Node, Vector2.Zero);
        config.ps2 = Effect("Spark", bullet.Node, Vector2.Zero);
        // The field still holds a reference to the destroyed effect, so BulletDestroy cannot rely
        // on a plain null reference to tell that ps1 is absent.
        EngineObject.DestroyImmediate(config.ps1.SceneObject);

        config.BulletDestroy();
        Frames(1);

        // The spark went with the bullet after one frame. Had ps1 counted as present, the spark
        // would have been moved out and still exist.
        Assert.True(config.ps2.IsDestroyed);
    }

    /// <summary>
    /// Turning positions into another parent's space and back costs some float precision, so an
    /// exact comparison would be too strict.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // --- trigger list ---

    private static BoxCollider2D Box(SceneObject obj, Vector2 offset, Vector2 size, bool trigger)
    {
        var box = obj.AddComponent<BoxCollider2D>();
        box.Offset = offset;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A sensor with two trigger areas side by side, x in [-1.5,-0.5] and [0.5,1.5].</summary>
    private TriggerData Sensor()
    {
        var sensor = Place("Sensor", null, Vector2.Zero);
        Box(sensor, new Vector2(-1, 0), Vector2.One, trigger: true);
        Box(sensor, new Vector2(1, 0), Vector2.One, trigger: true);
        return sensor.AddComponent<TriggerData>();
    }

    /// <summary>
    /// A solid box 2 wide, covering x-1 to x+1. At 0 it spans -1 to 1 and touches both sensor
    /// areas; at 1.2 it spans 0.2 to 2.2 and touches the right one only; at -1.2 only the left; at
    /// 20 or more, neither.
    /// </summary>
    private (SceneObject Obj, Collider2D Collider) Rock(string name, float x)
    {
        var rock = Place(name, null, new Vector2(x, 0));
        return (rock, Box(rock, Vector2.Zero, new Vector2(2, 1), trigger: false));
    }

    /// <summary>
    /// The list gains an entry for each begin report and loses one for each end report, so a
    /// collider appears once per area it overlaps. Removing all its entries at the first end report
    /// would lose a collider that is still inside.
    /// </summary>
    [Fact]
    public void A_collider_reported_twice_and_ended_once_stays_listed_once()
    {
        var data = Sensor();
        var (rock, collider) = Rock("Rock", 20);
        Frames(1);
        Assert.Empty(data.collisionList);

        rock.Node.LocalPosition = Vector2.Zero; // overlaps both trigger areas: two begin reports
        Frames(1);
        Assert.Equal([collider, collider], data.collisionList);

        rock.Node.LocalPosition = new Vector2(1.2f, 0); // leaves the left area only
        Frames(1);
        Assert.Equal([collider], data.collisionList);

        rock.Node.LocalPosition = new Vector2(20, 0);
        Frames(1);
        Assert.Empty(data.collisionList);
    }

    [Fact]
    public void Colliders_are_listed_in_the_order_they_entered_and_the_first_match_leaves()
    {
        var data = Sensor();
        var (first, a) = Rock("A", 20);
        var (second, b) = Rock("B", 30);
        Frames(1);
        // B enters first although it was created second, so the expected order can only come from
        // the order of entry.
        second.Node.LocalPosition = new Vector2(1.2f, 0);
        Frames(1);
        first.Node.LocalPosition = new Vector2(-1.2f, 0);
        Frames(1);
        Assert.Equal([b, a], data.collisionList);

        second.Node.LocalPosition = new Vector2(30, 0);
        Frames(1);
        Assert.Equal([a], data.collisionList);
    }

    [Fact]
    public void An_end_report_for_a_collider_not_listed_changes_nothing()
    {
        var data = Sensor();
        var (rock, _) = Rock("Rock", 1.2f);
        var (_, bystander) = Rock("Bystander", 40);
        Frames(1);
        // The rock's entry was in the old list. The end report that follows finds no match in the
        // new one and must neither throw nor remove the bystander.
        data.collisionList = [bystander]; // a script replaces the list while the rock overlaps

        rock.Node.LocalPosition = new Vector2(20, 0);
        Frames(1);

        Assert.Equal([bystander], data.collisionList);
    }

    // --- fresh components and editor texts ---

    [Fact]
    public void Freshly_added_components_hold_no_values()
    {
        var obj = new SceneObject("Fresh");
        var bullet = obj.AddComponent<BulletConfig>();
        var monster = obj.AddComponent<MonsterConfig>();
        var tile = obj.AddComponent<ComTable>();
        var trigger = obj.AddComponent<TriggerData>();

        // TriggerData is left out of the loop because its list starts as an empty object, not
        // null. For the others a string may be null or empty, and a value type must equal its
        // default, such as 0 or false.
        foreach (var (component, field) in FieldsOf(bullet, monster, tile))
        {
            object? value = field.GetValue(component);
            switch (value)
            {
                case null: break;
                case string text: Assert.Equal("", text); break;
                default: Assert.Equal(Activator.CreateInstance(field.FieldType), value); break;
            }
        }
        Assert.Null(bullet.ps1);
        Assert.Null(bullet.ps2);
        Assert.NotNull(trigger.collisionList);
        Assert.Empty(trigger.collisionList);
    }

    /// <summary>
    /// DeclaredOnly keeps out fields inherited from the component base classes, which are not scene
    /// data of these types.
    /// </summary>
    private static IEnumerable<(Component, FieldInfo)> FieldsOf(params Component[] components) =>
        components.SelectMany(c => c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Select(f => (c, f)));

    /// <summary>
    /// A null heading or hint means the field must carry no such text, so a heading that slips to a
    /// neighbouring listed field is caught.
    /// </summary>
    public static TheoryData<Type, string, string?, string?> EditorTexts => new()
    {
        { typeof(BulletConfig), "useEffect", "子弹的一些配置信息", "使用的特效" },
        { typeof(BulletConfig), "changeName", null, "子弹形态变换时使用的预制件名称" },
        { typeof(BulletConfig), "MWall", "碰撞设置", null },
        { typeof(BulletConfig), "color1", "可能需要的颜色值", null },
        { typeof(BulletConfig), "V1", "可能需要的数值", null },
        { typeof(BulletConfig), "S1", "可能需要的字符串", null },
        { typeof(BulletConfig), "ps1", "需要保留的粒子系统", null },
        { typeof(MonsterConfig), "AtkSize", "怪物一些数据信息", "怪物攻击距离" },
        { typeof(MonsterConfig), "Size", null, "怪物自身大小，用于怪物之间的碰撞使用" },
        { typeof(MonsterConfig), "V1", "备用数据", null },
        { typeof(ComTable), "TableID", "编号，预制件已填好，正常不需要填写", "对应表格中的配置编号" },
        { typeof(ComTable), "Value", "值：需要填写，根据类型不同对应的表也不同", "可破坏物体值为表RewardConfig编号，传送门值为表Map编号，怪物类型对应表Obstacle第二页卡的编号" },
    };

    [Theory]
    [MemberData(nameof(EditorTexts))]
    public void Fields_carry_their_editor_heading_and_hint(Type type, string field, string? heading, string? hint)
    {
        var info = type.GetField(field)!;
        Assert.Equal(heading, info.GetCustomAttribute<HeadingAttribute>()?.Text);
        Assert.Equal(hint, info.GetCustomAttribute<HintAttribute>()?.Text);
    }

    [Fact]
    public void Every_field_is_public_with_its_type_and_only_the_run_time_slot_is_left_out_of_templates()
    {
        // Gives each field as name:type, for example "TableID:Int32". A generic type shows only
        // its runtime name, so "List`1" does not fix the element type.
        string Shape(Type t) => string.Join(",", t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Select(f => $"{f.Name}:{f.FieldType.Name}"));
        Assert.Equal("useEffect:Int32,changeName:String,MWall:Boolean,MBorder:Boolean,MWater:Boolean,MCamera:Boolean,MType:Int32,"
            + "color1:Color,color2:Color,V1:Single,V2:Single,V3:Single,V4:Single,V5:Single,S1:String,S2:String,S3:String,"
            + "ps1:ParticleEffect,ps2:ParticleEffect", Shape(typeof(BulletConfig)));
        Assert.Equal("AtkSize:Single,Size:Single,V1:Single,V2:Single,V3:Single,V4:Single,V5:Single,obj:Object", Shape(typeof(MonsterConfig)));
        Assert.Equal("TableID:Int32,Value:Int32", Shape(typeof(ComTable)));
        Assert.Equal("collisionList:List`1", Shape(typeof(TriggerData)));
        // MonsterConfig has eight public fields but seven are saved: obj is filled at run time and
        // must not end up in templates.
        Assert.Equal(["AtkSize", "Size", "V1", "V2", "V3", "V4", "V5"], SavedFields.Of(typeof(MonsterConfig)).Select(f => f.Name));
    }
}

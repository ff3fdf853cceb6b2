/*
 * Measures one fixed physics step over a crowded scene, once for each broad phase. Setup builds a
 * headless loop and fills it from a fixed seed, so both variants start from the same scene.
 * FixedStep then advances that one scene further on each call, with no reset between calls.
 * Bouncer keeps the bodies from drifting apart, which would thin out the contacts, and Counter
 * receives the trigger reports.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HotBag.Engine;

namespace HotBag.Bench.Physics;

/// <summary>
/// One fixed step of 2,000 moving colliders (a third of them triggers) in a 100 x 100
/// field: the grid broad phase against testing every pair.
/// </summary>
[MemoryDiagnoser]
public class TriggerStepBench
{
    private const int Count = 2_000;
    private const double Step = 0.02;

    [Params(BroadPhase2D.AllPairs, BroadPhase2D.Grid)]
    public BroadPhase2D BroadPhase;

    private EngineLoop _loop = null!;
    private ManualClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _clock = new ManualClock();
        _loop = new EngineLoop(new HeadlessBackend(), _clock);
        _loop.Time.FixedDelta = Step;
        _loop.System<Physics2D>().BroadPhase = BroadPhase;
        var random = new Random(42);
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject($"c{i}");
            obj.Node.Position = new Vector2(random.NextSingle() * 100, random.NextSingle() * 100);
            // Shape goes by i % 2 and trigger by i % 3, so triggers come in both shapes: 0 is a
            // circle trigger, 3 a box trigger.
            Collider2D collider = i % 2 == 0
                ? obj.AddComponent<CircleCollider2D>()
                : obj.AddComponent<BoxCollider2D>();
            if (collider is CircleCollider2D circle) circle.Radius = 0.3f + random.NextSingle() * 0.5f;
            else ((BoxCollider2D)collider).Size = new Vector2(0.5f + random.NextSingle(), 0.5f + random.NextSingle());
            collider.IsTrigger = i % 3 == 0;
            var body = obj.AddComponent<Body2D>();
            body.Velocity = new Vector2(random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5);
            // Added after the body, which its Start looks up.
            obj.AddComponent<Bouncer>();
            obj.AddComponent<Counter>();
        }
        for (int i = 0; i < 10; i++) _loop.Step(Step); // starts, first contacts
    }

    [Benchmark]
    public void FixedStep() => _loop.Step(Step);

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    /// <summary>Keeps its body inside the field.</summary>
    public sealed class Bouncer : Component
    {
        private Body2D _body = null!;
        protected override void Start() => _body = GetComponent<Body2D>()!;

        protected override void FixedTick()
        {
            var p = Node.Position;
            var v = _body.Velocity;
            // Turns only a body still heading outwards. At X = 100.08 a speed of 3 becomes -3; one
            // step later, at 100.02, it is still outside but left alone, where a test of position
            // only would flip it back out.
            if ((p.X < 0 && v.X < 0) || (p.X > 100 && v.X > 0)) v.X = -v.X;
            if ((p.Y < 0 && v.Y < 0) || (p.Y > 100 && v.Y > 0)) v.Y = -v.Y;
            _body.Velocity = v;
        }
    }

    /// <summary>A handler, so reports are delivered as in a game.</summary>
    public sealed class Counter : Component, ITriggerHandler2D
    {
        /// <summary>
        /// Contacts begun and not yet ended.
        /// </summary>
        public int Open;
        public void OnTriggerBegin(Collider2D other) => Open++;
        public void OnTriggerEnd(Collider2D other) => Open--;
    }
}

/*
 * Times Game.Step on a populated world. Setup fills the world once and steps it past its start-up
 * work; each Frame call then advances that same world by 1/60 s, so positions and clocks carry
 * over between measured frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LaneRally.Engine;

namespace LaneRally.Benchmarks;

/// <summary>One frame of a scene with 2,000 objects, each with a box collider and a per-frame component.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    Engine.Game _game = null!;

    sealed class Bobber : Component
    {
        public float Phase;
        protected override void Update()
        {
            var p = Transform.LocalPosition;
            // Replaces the 0.5 height given in Setup with a value within ±0.01; X and Z stay.
            Transform.LocalPosition = new Vector3(p.X, MathF.Sin(Time.TimeSeconds + Phase) * 0.01f, p.Z);
        }
    }

    sealed class Mover : Component
    {
        /// <summary>
        /// Runs before the physics step of the same pass, so trigger checks see the moved car.
        /// </summary>
        protected override void FixedUpdate() => Transform.Position += new Vector3(0, 0, 20f * Time.DeltaTime);
    }

    [GlobalSetup]
    public void Setup()
    {
        _game = new Engine.Game(new GameOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "lanerally-bench") });
        var rng = new System.Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var o = new GameObject(_game, "Coin");
            // Next excludes its upper bound, so X is -2.12, 0 or 2.12; the last Z is 1999 * 1.5 =
            // 2998.5.
            o.Transform.Position = new Vector3(rng.Next(-1, 2) * 2.12f, 0.5f, i * 1.5f);
            o.AddComponent<BoxCollider>(c => c.IsTrigger = true);
            o.AddComponent<Bobber>(b => b.Phase = i * 0.1f);
        }
        // A few moving cars with kinematic bodies so triggers are live.
        for (int i = 0; i < 6; i++)
        {
            var car = new GameObject(_game, "Car");
            // Car 4 gets 4 % 3 - 1 = 0, so X 0 and Z 40.
            car.Transform.Position = new Vector3((i % 3 - 1) * 2.12f, 0.5f, i * 10f);
            car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 4f));
            car.AddComponent<Mover>();
        }
        // Update and FixedUpdate skip components until Start has run, which happens in the first
        // of these steps.
        for (int i = 0; i < 120; i++) _game.Step(1f / 60f); // warm up: starts, lists, caches
    }

    [Benchmark(Description = "frame: 2,000 objects with colliders and Update")]
    public void Frame() => _game.Step(1f / 60f);
}

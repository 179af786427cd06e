/*
 * Builds a world of moving objects, some also running a coroutine, and advances it one fixed 1/60
 * s frame per call. The constructor runs 120 frames first, so callers measure a world already in
 * motion.
 */
using System.Collections;
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Platform.Routines;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Engine;

/// <summary>A world of 1,000 updating behaviours and 100 running routines, as the engine benchmarks use it.</summary>
public sealed class EngineFrameScene
{
    public EngineFrameScene(int behaviours = 1000, int routines = 100)
    {
        World = new Velkaro.Platform.Core.Engine(new EngineOptions { Seed = 7, Log = Log.Silent() });
        var prefab = new Prefab("mover", e =>
        {
            var go = new GameObject(e, "mover");
            go.AddComponent<Mover>();
            return go;
        });
        for (var i = 0; i < behaviours; i++)
        {
            // Lays the objects out in rows of 40: number 85 lands at x 5, z 2. The first ones, up
            // to the routine count, also start a coroutine.
            var go = World.Instantiate(prefab, new Vector3(i % 40, 0, i / 40), Quaternion.Identity);
            if (i < routines) go.GetComponent<Mover>()!.StartCoroutine(Pulse());
        }
        HeadlessHost.Fast(World).Run(frames: 120);
    }

    public Velkaro.Platform.Core.Engine World { get; }

    public void Frame() => World.Frame(1f / 60f);

    private static IEnumerator Pulse()
    {
        // One wait object serves every round, so the loop creates no new one.
        var wait = Wait.Seconds(0.05f);
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    private sealed class Mover : Behaviour
    {
        private float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime;
            // The vector is a copy, so it must be written back; x and z keep their grid values.
            var p = Transform.LocalPosition;
            p.Y = MathF.Sin(phase);
            Transform.LocalPosition = p;
        }
    }
}

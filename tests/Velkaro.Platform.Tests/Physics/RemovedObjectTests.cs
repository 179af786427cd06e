using System.Numerics;
using System.Runtime.CompilerServices;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Tests;

public class RemovedObjectTests
{
    // A round's map is unloaded and the next one loaded, evening after evening: nothing the physics
    // world keeps between steps may hold a destroyed object, or it holds that whole map.
    [Fact]
    public void Destroyed_bodies_and_colliders_are_not_kept_alive_by_the_physics_world()
    {
        var engine = TestWorld.Create();
        // No contact log on the wall: it would keep the balls' collisions itself.
        engine.CreateObject("wall").AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 8)).Transform.Position = new Vector3(1.2f, 0, 0);
        engine.Zone(Vector3.Zero, new Vector3(6, 2, 6));
        var gone = MakeAndDestroyACrowd(engine);
        engine.StepFrames(5);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> MakeAndDestroyACrowd(Engine engine)
    {
        var balls = new List<GameObject>();
        for (var i = 0; i < 40; i++)
        {
            var ball = engine.Ball(new Vector3(0.5f, 0, -2 + 0.1f * i), 0.2f, "ball" + i);
            ball.Body().Velocity = new Vector3(2, 0, 0);
            balls.Add(ball);
        }
        engine.StepFrames(20);
        foreach (var ball in balls) engine.Destroy(ball);
        return balls.Select(b => new WeakReference(b)).ToList();
    }
}

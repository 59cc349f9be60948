/*
 * Runs physics steps and ray casts after a warm-up and checks that they allocate no managed memory
 * on the calling thread.
 */
using System.Numerics;
using Yuffo.Engine.Physics;

namespace Yuffo.Engine.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void Steady_physics_steps_and_ray_casts_allocate_nothing()
    {
        var f = new PhysicsFixture();
        f.Floor(width: 200f);
        var bodies = new List<Body>();
        for (int i = 0; i < 30; i++)
        {
            var o = f.Box($"B{i}", i * 3f, i % 3 == 0 ? 2f : 6f);
            var body = o.Require<Body>();
            // One body in three falls and rests on the floor; the others float, so both resting
            // contacts and free motion are measured.
            if (i % 3 != 0) body.GravityScale = 0f;
            bodies.Add(body);
        }
        var events = new List<PhysicsEvent>();
        // The warm-up lets the boxes land and one-time allocations happen before counting starts.
        for (int i = 0; i < 120; i++) f.Physics.Step(PhysicsFixture.Dt, events);

        int hits = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // drifting bodies, as the game steers them between steps
            for (int k = 0; k < bodies.Count; k++)
                if (k % 3 != 0) bodies[k].Velocity = new Vector2(MathF.Cos(i * 0.1f + k), MathF.Sin(i * 0.1f + k)) * 0.2f;
            events.Clear();
            f.Physics.Step(PhysicsFixture.Dt, events);
            if (f.Physics.RayCast(new Vector2(0f, 20f), -Vector2.UnitY, 100f, -1) is not null) hits++;
        }
        // Read before the asserts, whose own allocations would otherwise be counted.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        // Proves that each ray did hit something, so the path that builds a result was measured
        // too.
        Assert.Equal(120, hits);
    }
}

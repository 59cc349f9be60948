/*
 * Checks how Body behaves in a running scene: contacts, gravity, forces, surfaces, pausing,
 * teleports, spin and repeatability. Each test builds its own PhysicsFixture, adds a floor or
 * boxes, steps whole frames and compares positions and speeds with values worked out by hand. A
 * step is 1/60 s, the floor's top is at y 0.5 and a box has sides of 1, so one at rest has its
 * centre at y 1.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;

namespace Yuffo.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_the_floor_and_both_hear_of_it_once()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box("Box", 0f, 4f);
        // Both recorders are added before the first step, so neither can miss the landing.
        var floorLog = floor.Add(new Recorder());
        var boxLog = box.Add(new Recorder());

        f.Step(150);

        Assert.Equal(1.0f, box.Position.Y, 0.03f);
        Assert.Equal(0f, box.Position.X, 0.001f);
        Assert.True(box.Require<Body>().Velocity.Length() < 0.05f);
        Assert.False(box.Require<Body>().Native!.Awake); // at rest it sleeps, and costs nothing
        // Single also rules out repeats: 150 frames of lying on the floor must not report the
        // contact again.
        var hit = Assert.Single(boxLog.Contacts);
        Assert.Same(floor, hit.Other);
        Assert.Same(floor.Require<BoxCollider>(), hit.OtherCollider);
        Assert.Same(box.Require<BoxCollider>(), hit.ThisCollider);
        Assert.Equal(0.5f, hit.Point.Y, 0.05f);
        var seen = Assert.Single(floorLog.Contacts);
        Assert.Same(box, seen.Other);
        Assert.Same(box.Require<BoxCollider>(), seen.OtherCollider);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    [InlineData(20f)]
    public void Distance_fallen_grows_with_the_gravity_scale(float scale)
    {
        const int frames = 30;
        var f = new PhysicsFixture();
        var box = f.Box("Box", 0f, 100f);
        box.Require<Body>().GravityScale = scale;

        f.Step(frames);

        // each step adds g·scale·dt to the speed, then moves by the new speed
        double expected = 9.81 * scale * PhysicsFixture.Dt * PhysicsFixture.Dt * frames * (frames + 1) / 2.0;
        float fallen = 100f - box.Position.Y;
        Assert.Equal(expected, fallen, 0.002 * expected + 1e-4);
        Assert.Equal(-9.81f * scale * frames * PhysicsFixture.Dt, box.Require<Body>().Velocity.Y, 0.002f * scale + 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_asleep_on_the_floor_feels_a_new_gravity(bool worldGravity)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Box", 0f, 2f);
        // Long enough for the box to land and come to rest, so that the change below has to wake
        // it.
        f.Step(150);
        Assert.Equal(1f, box.Position.Y, 0.03f);

        // Either way the box is now pulled up at 9.81, which lifts it by about 1.27 in 30 steps,
        // from 1 to past 2.
        if (worldGravity) f.Physics.Gravity = new Vector2(0f, 9.81f);
        else box.Require<Body>().GravityScale = -1f;
        f.Step(30);

        Assert.True(box.Position.Y > 2f, $"still at {box.Position.Y}");
    }

    [Theory]
    [InlineData(1f, 1f, 10f)]
    [InlineData(1f, 4f, 10f)]
    [InlineData(4f, 1f, 2.5f)]
    [InlineData(0.5f, 0.25f, 20f)]
    public void A_force_accelerates_by_the_set_mass_whatever_the_collider_size(float mass, float side, float expectedSpeed)
    {
        var f = new PhysicsFixture();
        var box = f.Box("Box", 0f, 0f);
        var body = box.Require<Body>();
        body.GravityScale = 0f;
        body.Mass = mass;
        // The size is set after the mass, so a mass worked out afresh from the collider's area
        // would show up as a wrong speed.
        box.Require<BoxCollider>().Size = new Vector2(side, side);

        for (int i = 0; i < 60; i++)
        {
            // Added before each step, since a force acts for one step only. Over 60 steps a force
            // of 10 acts for one second, so the speed is 10 divided by the mass: 2.5 for a mass of
            // 4.
            body.AddForce(new Vector2(10f, 0f));
            f.Step();
        }

        Assert.Equal(expectedSpeed, body.Velocity.X, 0.01f);
        Assert.Equal(0f, body.Velocity.Y, 0.0001f);
    }

    /// <summary>
    /// Which material the box gets: none, one without friction on its body or on its collider, or
    /// one on the collider that is taken off again after landing.
    /// </summary>
    public enum Surface { Unset, BodyIce, ColliderIce, IceThenCleared }

    [Theory]
    [InlineData(Surface.Unset, false)]
    [InlineData(Surface.BodyIce, true)]
    [InlineData(Surface.ColliderIce, true)]
    [InlineData(Surface.IceThenCleared, false)]
    public void Friction_comes_from_the_material_and_an_unset_material_is_the_default_surface(Surface surface, bool keepsSliding)
    {
        var f = new PhysicsFixture();
        f.Floor();
        // Starts just above its resting height, so it settles without a real fall.
        var box = f.Box("Box", 0f, 1.02f);
        var body = box.Require<Body>();
        var ice = new PhysicsMaterial { Friction = 0f };
        if (surface == Surface.BodyIce) body.Material = ice;
        if (surface is Surface.ColliderIce or Surface.IceThenCleared) box.Require<BoxCollider>().Material = ice;
        f.Step(30);
        // The box already touches the floor here, so clearing the material must also change the
        // friction of a contact that exists.
        if (surface == Surface.IceThenCleared) box.Require<BoxCollider>().Material = null;

        body.Velocity = new Vector2(4f, 0f);
        // In 1.5 s default friction must bring a speed of 4 to almost nothing, while ice must keep
        // it.
        f.Step(90);

        if (keepsSliding) Assert.Equal(4f, body.Velocity.X, 0.05f);
        else Assert.True(body.Velocity.X < 0.05f, $"still sliding at {body.Velocity.X}");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_bouncy_ball_bounces_back_up(float bounciness, bool bounces)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Scene.Create("Ball", position: new Vector3(0f, 5f, 0f));
        ball.Add(new Body { Material = bounciness > 0f ? new PhysicsMaterial { Bounciness = bounciness } : null });
        ball.Add(new CircleCollider());

        float highestAfterLanding = float.MinValue;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            // Heights count only after the ball has once been near its resting height of 1, so the
            // drop from 5 is not taken for a bounce.
            if (ball.Position.Y < 1.1f) landed = true;
            else if (landed) highestAfterLanding = MathF.Max(highestAfterLanding, ball.Position.Y);
        }

        Assert.True(landed);
        // A ball that never rises past 1.1 leaves the height at its starting minimum, which passes
        // the second check.
        if (bounces) Assert.True(highestAfterLanding > 4f, $"rose back only to {highestAfterLanding}");
        else Assert.True(highestAfterLanding < 1.2f, $"bounced to {highestAfterLanding}");
    }

    [Fact]
    public void Paused_bodies_stand_still_and_go_on_when_time_runs_again()
    {
        var f = new PhysicsFixture();
        var box = f.Box("Box", 0f, 50f);
        f.Step(10);
        var body = box.Require<Body>();
        var held = box.Position;
        var speed = body.Velocity;

        f.Runtime.Time.Scale = 0f;
        f.Step(30);
        // Compared exactly, since a paused body must not drift at all, even though it was stopped
        // in mid-fall.
        Assert.Equal(held, box.Position);
        Assert.Equal(speed, body.Velocity);

        f.Runtime.Time.Scale = 1f;
        f.Step(5);
        // With its old speed the box falls about 0.18 in 5 steps; starting again from rest it
        // would fall only 0.04 and fail.
        Assert.True(box.Position.Y < held.Y - 0.1f);
    }

    [Fact]
    public void Writing_the_object_position_teleports_its_body_and_keeps_its_speed()
    {
        var f = new PhysicsFixture();
        var box = f.Box("Box", 0f, 10f);
        var body = box.Require<Body>();
        body.GravityScale = 0f;
        body.Velocity = new Vector2(1f, 0f);
        f.Step(10);

        box.Position = new Vector3(-20f, 3f, 0f);
        f.Step();
        // The step after the write still moves the box by its speed of 1, so it ends one step's
        // travel beyond the new place.
        Assert.Equal(-20f + PhysicsFixture.Dt, box.Position.X, 0.001f);
        Assert.Equal(3f, box.Position.Y, 0.001f);

        body.Position = new Vector2(7f, 7f);
        // Read without a step in between: writing the body's position moves the object at once.
        Assert.Equal(7f, box.Position.X);
        f.Step();
        Assert.Equal(7f + PhysicsFixture.Dt, box.Position.X, 0.001f);
        Assert.Equal(1f, body.Velocity.X, 0.001f);
    }

    [Fact]
    public void A_spinning_body_turns_its_object_unless_rotation_is_frozen()
    {
        var f = new PhysicsFixture();
        var free = f.Box("Free", 0f, 0f);
        var frozen = f.Box("Frozen", 5f, 0f);
        var freeBody = free.Require<Body>();
        // The fixture's boxes start with their rotation frozen, so only this one is released; both
        // get the same spin.
        freeBody.FreezeRotation = false;
        foreach (var b in new[] { freeBody, frozen.Require<Body>() })
        {
            b.GravityScale = 0f;
            b.AngularVelocity = 90f;
        }

        f.Step(60);

        // Angular velocity is in degrees per second, so 60 steps at 90 make a quarter turn.
        Assert.Equal(90f, free.AngleZ, 0.5f);
        Assert.Equal(90f, freeBody.AngularVelocity, 0.01f);
        Assert.Equal(0f, frozen.AngleZ, 0.001f);
    }

    [Fact]
    public void The_same_scene_gives_the_same_positions_every_run()
    {
        // Builds everything afresh on each call, so the two runs share no objects and can agree
        // only if the simulation repeats itself.
        static List<(Vector3, float)> Run()
        {
            var f = new PhysicsFixture();
            f.Floor();
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 12; i++)
            {
                // Columns are 0.7 apart but boxes are 1 wide, so they land partly on one another
                // and topple.
                var b = f.Box($"B{i}", (i % 4) * 0.7f - 1f, 2f + i * 1.1f);
                b.Require<Body>().FreezeRotation = false;
                boxes.Add(b);
            }
            f.Step(240);
            return boxes.Select(b => (b.Position, b.AngleZ)).ToList();
        }

        var first = Run();
        // Positions and angles are compared exactly, with no tolerance, because a small difference
        // would grow over a longer run.
        Assert.Equal(first, Run());
        Assert.Contains(first, p => p.Item2 != 0f); // the pile did tumble
    }
}

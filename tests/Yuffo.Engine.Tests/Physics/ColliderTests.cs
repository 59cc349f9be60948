/*
 * Checks how colliders behave in a running physics world: triggers, switching on and off, shape
 * changes, child colliders, fast bodies, and parts added late. Each test builds its own fixture,
 * lets objects fall or move for some frames, and judges by resting heights and by what recorders
 * were told. Many heights rest on one sum: the floor's top is at 0.5 and a default box or circle
 * reaches 0.5 from its middle, so it comes to rest at Y 1. Changes are made between steps and show
 * their effect only in the steps that follow.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;

namespace Yuffo.Engine.Tests.Physics;

public class ColliderTests
{
    [Fact]
    public void A_trigger_entry_reaches_both_objects_once_and_stops_nothing()
    {
        var f = new PhysicsFixture();
        // The zone spans Y 1.5 to 2.5, right in the path of a box falling from 5, and there is no
        // floor to stop the box afterwards.
        var zone = f.Scene.Create("Zone", position: new Vector3(0f, 2f, 0f));
        var zoneCollider = zone.Add(new BoxCollider { Size = new Vector2(4f, 1f), IsTrigger = true });
        var zoneLog = zone.Add(new Recorder());
        var box = f.Box("Box", 0f, 5f);
        var boxLog = box.Add(new Recorder());

        f.Step(90);

        // Asserts that there is just one entry and hands it over for comparison, so a trigger told
        // twice fails here.
        Assert.Same(box.Require<BoxCollider>(), Assert.Single(zoneLog.Triggers));
        Assert.Same(zoneCollider, Assert.Single(boxLog.Triggers));
        Assert.Empty(zoneLog.Contacts);
        Assert.Empty(boxLog.Contacts);
        Assert.True(box.Position.Y < 0f, $"the trigger held the box at {box.Position.Y}");
    }

    [Theory]
    [InlineData("Floor")]
    [InlineData("Box")]
    public void A_collider_disabled_at_run_time_collides_with_nothing(string which)
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box("Box", 0f, 2f);
        var floorLog = floor.Add(new Recorder());
        f.Step(60);
        // The box must first have come to rest, or the fall below would prove nothing about the
        // switched-off collider.
        Assert.Equal(1f, box.Position.Y, 0.03f);

        (which == "Floor" ? floor : box).Require<BoxCollider>().Enabled = false;
        f.Step(60);

        Assert.True(box.Position.Y < -2f, $"box still at {box.Position.Y}");
        // The one landing is all the floor was told of: switching off either collider adds no
        // further contact.
        Assert.Single(floorLog.Contacts);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)] // switched off from the start, as a hazard harmless until seen
    [InlineData(true, true)]
    public void A_collider_switched_off_and_on_again_comes_back_as_it_is_now(bool startsOff, bool narrowedWhileOff)
    {
        // a blinking hazard: off for a while, then on again, perhaps changed meanwhile
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var collider = floor.Require<BoxCollider>();
        collider.Enabled = !startsOff;
        // Placed at X 3 so that it spans 2.5 to 3.5: over the full floor, but clear of it once the
        // floor is narrowed to -1..1.
        var box = f.Box("Box", 3f, 1f);
        var floorLog = floor.Add(new Recorder());
        if (startsOff)
        {
            // One step is enough to run with the collider off. The box starts at its resting
            // height, and a longer wait would let it fall past the floor.
            f.Step();
        }
        else
        {
            f.Step(60);
            collider.Enabled = false;
        }

        if (narrowedWhileOff) collider.Size = new Vector2(2f, 1f); // no longer under the box
        // This step runs with the collider off and its size perhaps changed, so switching it on
        // again must use the present size and not the former one.
        f.Step();
        collider.Enabled = true;
        f.Step(60);

        if (narrowedWhileOff)
        {
            Assert.True(box.Position.Y < -2f, $"box still at {box.Position.Y}");
        }
        else
        {
            Assert.Equal(1f, box.Position.Y, 0.03f);
            Assert.Equal(startsOff ? 1 : 2, floorLog.Contacts.Count); // the touch begins again once it is back
        }
    }

    [Theory]
    [InlineData("Floor", true)]
    [InlineData("Something else", false)]
    public void A_collider_that_passes_through_what_it_chooses_is_still_told_of_the_contact(string passes, bool falls)
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box("Box", 0f, 1f);
        var boxLog = box.Add(new Recorder());
        // The rule looks at the other collider's object by name. In the second case no object has
        // that name, so the floor holds the box as usual.
        box.Require<BoxCollider>().PassesThrough = other => other.Object.Name == passes;
        f.Step(60);

        if (falls) Assert.True(box.Position.Y < -2f, $"box still at {box.Position.Y}");
        else Assert.Equal(1f, box.Position.Y, 0.03f);
        // Holds in both cases: passing through takes away the push, not the report.
        Assert.Contains(boxLog.Contacts, c => c.Other.Name == "Floor");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_made_solid_at_run_time_stops_the_body(bool makeSolid)
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        floor.Require<BoxCollider>().IsTrigger = true;
        var box = f.Box("Box", 0f, 4f);
        var boxLog = box.Add(new Recorder());
        // Few enough frames that the box, dropped from 4, is still above the floor when the
        // trigger is made solid.
        f.Step(5);

        if (makeSolid) floor.Require<BoxCollider>().IsTrigger = false;
        f.Step(120);

        if (makeSolid)
        {
            Assert.Equal(1f, box.Position.Y, 0.03f);
            // The change from trigger to solid came before the touch, so there is one landing;
            // left as a trigger, the floor reports one entry instead.
            Assert.Single(boxLog.Contacts);
        }
        else
        {
            Assert.True(box.Position.Y < -5f);
            Assert.Single(boxLog.Triggers);
        }
    }

    /// <summary>
    /// Names the one property a case changes while the body is at rest; ChildMoved also hangs the
    /// collider on a child object.
    /// </summary>
    public enum Change { BoxSize, BoxOffset, CircleRadius, CircleOffset, ObjectScale, ChildMoved }

    /// <summary>
    /// Resting heights count up from the floor's top at 0.5. A half height or radius of 1 gives
    /// 1.5, and so does a circle 0.5 below its object. A box 1 above its object lets the object
    /// sink to 0, and a foot 2 below lifts it to 0.5 + 0.5 + 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(Change.BoxSize, 1.5f)]
    [InlineData(Change.BoxOffset, 0f)]
    [InlineData(Change.CircleRadius, 1.5f)]
    [InlineData(Change.CircleOffset, 1.5f)]
    [InlineData(Change.ObjectScale, 1.5f)]
    [InlineData(Change.ChildMoved, 3f)]
    public void Shape_changes_at_run_time_take_effect(Change change, float restingY)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var o = f.Scene.Create("Thing", position: new Vector3(0f, 1.5f, 0f));
        o.Add(new Body { FreezeRotation = true });
        Collider collider = change is Change.CircleRadius or Change.CircleOffset ? new CircleCollider() : new BoxCollider();
        var holder = o;
        if (change == Change.ChildMoved)
        {
            // the collider hangs one unit below the body's object
            holder = f.Scene.Create("Foot", position: new Vector3(0f, -1f, 0f), parent: o);
            // Raises the body so that the foot one unit below it starts at 1.5, above its own
            // resting height of 1.
            o.LocalPosition = new Vector3(0f, 2.5f, 0f);
        }
        holder.Add(collider);
        f.Step(60);
        float before = change == Change.ChildMoved ? 2f : 1f;
        Assert.Equal(before, o.Position.Y, 0.03f);

        // The body has been lying still, so each change must also set it moving again: BoxOffset
        // lets it drop, the others push it up.
        switch (change)
        {
            case Change.BoxSize: ((BoxCollider)collider).Size = new Vector2(1f, 2f); break;
            case Change.BoxOffset: collider.Offset = new Vector2(0f, 1f); break;
            case Change.CircleRadius: ((CircleCollider)collider).Radius = 1f; break;
            case Change.CircleOffset: collider.Offset = new Vector2(0f, -0.5f); break;
            case Change.ObjectScale: o.LocalScale = new Vector3(2f, 2f, 1f); break;
            case Change.ChildMoved: holder.LocalPosition = new Vector3(0f, -2f, 0f); break;
        }
        f.Step(120);

        Assert.Equal(restingY, o.Position.Y, 0.03f);
    }

    /// <summary>
    /// Run both ways because a collider without a body of its own hangs on a different kind of
    /// body, and growing must be noticed on either.
    /// </summary>
    [Theory]
    [InlineData(false)] // no body: the collider's own static body
    [InlineData(true)]  // on a kinematic body that stands still
    public void A_circle_grown_in_place_reaches_what_it_grew_over(bool onBody)
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The box's near edge is at X 1.5 and the ring first reaches only 0.5.
        var box = f.Box("Box", 2f, 1f);
        var seen = box.Add(new Recorder());
        var ring = f.Scene.Create("Ring", position: new Vector3(0f, 1f, 0f));
        if (onBody) ring.Add(new Body { Type = BodyType.Kinematic });
        var circle = ring.Add(new CircleCollider { Radius = 0.5f, IsTrigger = true });
        f.Step(90); // the box has come to rest, out of reach
        Assert.Empty(seen.Triggers);
        var fixture = circle.Fixture;

        for (int i = 0; i < 10; i++)
        {
            // Ten steps of 0.12 bring the radius to 1.7. It passes the box's edge at 1.5 with the
            // ninth, going from 1.46 to 1.58.
            circle.Radius += 0.12f; // grows over ten frames, as a breathing or charging hazard does
            f.Step();
        }
        f.Step(2);

        // Guards the way the change is made: a rebuilt shape would be another fixture even if the
        // trigger were told correctly.
        Assert.Same(fixture, circle.Fixture); // changed in place, not built again
        Assert.Equal(new Collider[] { circle }, seen.Triggers);
    }

    [Fact]
    public void A_child_collider_belongs_to_the_parent_body()
    {
        var f = new PhysicsFixture();
        var parent = f.Scene.Create("Dog", position: new Vector3(0f, 3f, 0f));
        var body = parent.Add(new Body());
        // A position given together with a parent is relative to it, so the head starts at (1, 3).
        var child = f.Scene.Create("Head", position: new Vector3(1f, 0f, 0f), parent: parent);
        var head = child.Add(new CircleCollider());
        // Lies around the origin, X -0.5 to 0.5, so the ray at X 1 misses it. With no body
        // component on it, its attached body is null.
        var lone = f.Scene.Create("Lone").Add(new BoxCollider());

        f.Step();

        Assert.Same(body, head.AttachedBody);
        Assert.Null(lone.AttachedBody);
        var hit = f.Physics.RayCast(new Vector2(1f, 10f), new Vector2(0f, -1f), 20f, -1);
        Assert.Same(head, hit?.Collider);
        // The parent has fallen a little by now, so the hit is measured from where it is: the
        // circle's top is one radius, 0.5, above its middle.
        Assert.Equal(parent.Position.Y + 0.5f, hit!.Value.Point.Y, 0.01f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_continuous_body_stops_at_a_thin_wall_it_would_pass_in_one_step(bool continuous, bool stops)
    {
        var f = new PhysicsFixture();
        f.Scene.Create("Wall", position: new Vector3(5f, 0f, 0f)).Add(new BoxCollider { Size = new Vector2(0.1f, 4f) });
        var shot = f.Scene.Create("Shot");
        var body = shot.Add(new Body { GravityScale = 0f, FreezeRotation = true, Continuous = continuous });
        shot.Add(new BoxCollider { Size = new Vector2(0.2f, 0.2f) });
        // One step with the shot still at rest, so that it is in the world before it gets its
        // speed.
        f.Step();
        body.Velocity = new Vector2(600f, 0f); // ten units a step: over the wall between two steps

        f.Step(3);

        // The wall is only 0.1 thick at X 5. A plain body goes from 0 to 10 in its first step
        // without ever overlapping it, while a continuous one is stopped on the near side.
        Assert.Equal(stops, shot.Position.X < 5f);
    }

    [Fact]
    public void A_touch_on_a_turning_parents_child_begins_once()
    {
        // the star's points: boxes on a turning body, a dog held against one of them
        var f = new PhysicsFixture();
        var star = f.Scene.Create("Star");
        star.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
        star.Add(new Turner());
        var point = f.Scene.Create("Point", position: new Vector3(0f, 1.25f, 0f), parent: star);
        // Both sides let everything through, so the turning box never pushes the dog away and the
        // touch stays unbroken.
        point.Add(new BoxCollider { Size = new Vector2(0.1f, 0.65f), PassesThrough = _ => true });
        var dog = f.Scene.Create("Dog", position: new Vector3(0f, 0f, 0f));
        dog.Add(new Body { GravityScale = 0f, FreezeRotation = true });
        // The box's far corners stay within about 1.6 of the star's middle, so a radius of 3
        // covers its whole path. A second contact could come only from the box being moved, not
        // from a real parting.
        dog.Add(new CircleCollider { Radius = 3f, PassesThrough = _ => true });
        var log = dog.Add(new Recorder());

        f.Step(60);

        Assert.Single(log.Contacts);
    }

    [Theory]
    [InlineData(false, false)] // a solid box on a kinematic body, as the land's obstacles are
    [InlineData(false, true)]
    [InlineData(true, false)]  // no body: the collider's own static body
    [InlineData(true, true)]
    public void A_touch_on_a_shrinking_box_begins_once(bool ownBody, bool trigger)
    {
        // an obstacle fading away with the dog still against it
        var f = new PhysicsFixture();
        // The box first spans X -0.5 to 1.5 over a dog spanning -0.5 to 0.5, and shrinks about its
        // middle at 0.5, so the two overlap throughout.
        var obstacle = f.Scene.Create("Obstacle", position: new Vector3(0.5f, 0f, 0f));
        if (!ownBody) obstacle.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
        var box = obstacle.Add(new BoxCollider { Size = new Vector2(2f, 2f), IsTrigger = trigger, PassesThrough = _ => true });
        obstacle.Add(new Shrinker());
        var dog = f.Scene.Create("Dog");
        dog.Add(new Body { GravityScale = 0f, FreezeRotation = true });
        dog.Add(new BoxCollider { PassesThrough = _ => true });
        var log = dog.Add(new Recorder());

        f.Step(40);

        // A touch counts either as a contact or as a trigger, never as both, and just once over
        // all forty sizes.
        Assert.Equal(trigger ? 0 : 1, log.Contacts.Count);
        Assert.Equal(trigger ? 1 : 0, log.Triggers.Count);
        if (trigger) return;
        // it shrank as it was told: from 2 units wide to under 1, about its middle at x = 0.5
        Assert.Same(box, f.Physics.RayCast(new Vector2(0.7f, 3f), new Vector2(0f, -1f), 6f, -1)?.Collider);
        // After forty frames the width is 2 × 0.98^40, about 0.89, which reaches from 0.05 to
        // 0.95. The ray at 0.7 still hits and the one at 1.2, inside the box at the start, now
        // misses.
        Assert.Null(f.Physics.RayCast(new Vector2(1.2f, 3f), new Vector2(0f, -1f), 6f, -1));
    }

    /// <summary>Shrinks its object a little every frame, as an obstacle fades.</summary>
    private sealed class Shrinker : Behaviour
    {
        /// <summary>
        /// The factor is applied to the scale already reached, so the shrinking compounds from
        /// frame to frame; depth is left alone.
        /// </summary>
        protected internal override void OnFrame() => Object.LocalScale *= new Vector3(0.98f, 0.98f, 1f);
    }

    /// <summary>Turns its object a little every frame, as a star turns.</summary>
    private sealed class Turner : Behaviour
    {
        /// <summary>
        /// The angle turned so far. The rotation is set anew from this sum each frame instead of
        /// being turned on from the last one.
        /// </summary>
        private float _degrees;

        protected internal override void OnFrame()
        {
            _degrees += 1.7f;
            Object.LocalRotation = Yuffo.Engine.Maths.Mathx.RotationZ(_degrees);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_added_at_run_time_collides(bool toTheFallingBody)
    {
        var f = new PhysicsFixture();
        var floor = f.Scene.Create("Floor");
        var box = f.Scene.Create("Box", position: new Vector3(0f, 3f, 0f));
        box.Add(new Body { FreezeRotation = true });
        // In this case the floor is complete and the box falls as a body without a shape; in the
        // other neither has a collider yet.
        if (toTheFallingBody) floor.Add(new BoxCollider { Size = new Vector2(40f, 1f) });
        f.Step(5);

        if (toTheFallingBody) box.Add(new BoxCollider());
        else floor.Add(new BoxCollider { Size = new Vector2(40f, 1f) });
        // No step lies between adding the colliders and adding the recorder, so the first contact
        // can't slip by unrecorded.
        var log = box.Add(new Recorder());
        if (!toTheFallingBody) box.Add(new BoxCollider());
        f.Step(120);

        Assert.Equal(1f, box.Position.Y, 0.03f);
        Assert.Single(log.Contacts);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_over_the_colliders_already_there()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Scene.Create("Crate", position: new Vector3(0f, 4f, 0f));
        crate.Add(new BoxCollider());
        var lid = f.Scene.Create("Lid", position: new Vector3(0f, 1f, 0f), parent: crate);
        lid.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        f.Step(10);
        // Without a body the crate is static and hangs in the air, so its height is compared
        // exactly.
        Assert.Equal(4f, crate.Position.Y);

        // The body goes on the parent only, yet must take over the crate's own collider and the
        // lid's.
        crate.Add(new Body { FreezeRotation = true });
        f.Step(120);

        Assert.Equal(1f, crate.Position.Y, 0.03f);
        // The lid keeps its place one unit above the crate: it has come down with it, from 5 to 2.
        Assert.Equal(2f, lid.Position.Y, 0.03f);
    }
}

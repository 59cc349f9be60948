/*
 * Follows physics objects through being hidden, shown, removed, spawned, carried into another
 * scene and altered from inside a contact callback. Changes go through the scene or the object,
 * and the following steps show whether the physics world kept up, seen in a body's position, a ray
 * cast or the recorded contacts. Where leftovers would not show in any position, NativeBodyCount
 * is compared instead. PhysicsFixture reads its scene and physics world from the runtime's current
 * scene, so after a load the same properties give the new ones.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;

namespace Yuffo.Engine.Tests.Physics;

public class LifecycleTests
{
    [Fact]
    public void A_hidden_object_does_not_collide_and_collides_again_once_shown()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        floor.SetActive(false);
        var first = f.Box("First", 0f, 2f);
        f.Step(60);
        Assert.True(first.Position.Y < -2f, $"fell only to {first.Position.Y}");

        floor.SetActive(true);
        // The first box is already far below, so a new one is needed to meet the floor that is
        // shown again.
        var second = f.Box("Second", 0f, 2f);
        f.Step(60);
        Assert.Equal(1f, second.Position.Y, 0.03f);
    }

    [Fact]
    public void A_hidden_body_stands_still_until_shown()
    {
        var f = new PhysicsFixture();
        var box = f.Box("Box", 0f, 10f);
        box.SetActive(false);
        f.Step(30);
        // Hidden before the first step, the box must not have moved at all, hence no tolerance.
        Assert.Equal(10f, box.Position.Y);

        box.SetActive(true);
        f.Step(30);
        Assert.True(box.Position.Y < 9f);
    }

    [Fact]
    public void Removing_an_object_removes_its_body()
    {
        var f = new PhysicsFixture();
        var floor = f.Floor();
        var box = f.Box("Box", 0f, 2f);
        var stray = f.Box("Stray", 10f, 0f, BodyType.Static);
        f.Step(60);
        Assert.Equal(1f, box.Position.Y, 0.03f);

        f.Scene.RemoveNow(floor);
        // The floor takes the immediate route and the stray box the delayed one with no delay, so
        // both ways of removing are covered.
        f.Scene.RemoveLater(stray, 0f);
        f.Step(60);

        Assert.True(box.Position.Y < -2f, $"box still at {box.Position.Y}");
        // The floor spanned x -20 to 20, so this ray at x = 10 would hit either the floor or the
        // stray box if one of them were left.
        Assert.Null(f.Physics.RayCast(new Vector2(10f, 5f), new Vector2(0f, -1f), 10f, -1));
    }

    [Fact]
    public void Objects_spawned_and_removed_over_a_run_leave_nothing_behind()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Step();
        // Counted after a step with the floor in place, so the floor's own body is part of the
        // baseline.
        int before = f.Physics.NativeBodyCount;
        // The coin has a body and a child trigger beneath it, while the cloud has a collider and
        // no body, so both kinds of native body are created and must be given back.
        var template = new Template("Coin", () =>
        {
            var o = new SceneObject("Coin");
            o.Add(new Body());
            o.Add(new CircleCollider());
            var sparkle = new SceneObject("Sparkle");
            sparkle.Add(new CircleCollider { IsTrigger = true });
            sparkle.SetParent(o);
            return o;
        });

        var cloud = new Template("Cloud", () =>
        {
            var o = new SceneObject("Cloud");
            o.Add(new BoxCollider());
            return o;
        });

        for (int i = 0; i < 40; i++)
        {
            var coin = f.Scene.Spawn(template, new Vector3(i, 3f, 0f), Quaternion.Identity);
            var puff = f.Scene.Spawn(cloud, new Vector3(i, 8f, 0f), Quaternion.Identity);
            f.Step();
            f.Scene.RemoveLater(coin, 0.1f);
            f.Scene.RemoveLater(puff, 0.05f);
        }
        // Long enough for the longest delay of 0.1 s, about six frames, to run out for the last
        // coin.
        f.Step(10);

        Assert.Equal(before, f.Physics.NativeBodyCount);
    }

    [Fact]
    public void A_body_kept_across_a_scene_load_collides_in_the_new_scene()
    {
        var f = new PhysicsFixture(next: scene =>
        {
            // The new floor's top is at -2.5, so the dog must fall from 1 to -2. That height can't
            // be reached by standing on the old floor.
            var floor = scene.Create("NewFloor", position: new Vector3(0f, -3f, 0f));
            floor.Add(new BoxCollider { Size = new Vector2(40f, 1f) });
        });
        f.Floor();
        var dog = f.Box("Dog", 0f, 1f);
        dog.KeepAcrossLoads();
        f.Step(30);
        Assert.Equal(1f, dog.Position.Y, 0.03f);

        f.Runtime.Scenes.Load("U");
        f.Step(120);

        Assert.Equal("U", f.Scene.Name);
        Assert.Equal(-2f, dog.Position.Y, 0.03f);
        // One body for the dog and one for the new floor; a third would be left over from the
        // first scene.
        Assert.Equal(2, f.Physics.NativeBodyCount);
    }

    [Fact]
    public void An_object_moved_by_its_behaviour_with_only_a_collider_pushes_a_body()
    {
        var f = new PhysicsFixture();
        // No Body is added: the Mover shifts the object each frame at 3 units a second, and 90
        // frames are 1.5 s, hence x = 4.5.
        var pusher = f.Scene.Create("Pusher");
        pusher.Add(new BoxCollider());
        pusher.Add(new Mover { Speed = 3f });
        var pusherLog = pusher.Add(new Recorder());
        var crate = f.Box("Crate", 3f, 0f);
        // Without gravity the crate stays at y = 0, in the pusher's path.
        crate.Require<Body>().GravityScale = 0f;
        var crateLog = crate.Add(new Recorder());

        f.Step(90);

        Assert.Equal(4.5f, pusher.Position.X, 0.01f);
        // The pusher's front ends at x = 5, which puts the crate's centre at 5.5 or beyond; 5.3
        // leaves room for a little overlap.
        Assert.True(crate.Position.X > 5.3f, $"crate at {crate.Position.X}");
        Assert.Same(pusher, Assert.Single(crateLog.Contacts).Other);
        Assert.Same(crate, Assert.Single(pusherLog.Contacts).Other);
    }

    public enum Reaction { RemoveOtherNow, RemoveOtherLater, DisableOwnCollider, DisableOtherCollider, AddCollider }

    /// <summary>
    /// A null restingY means that the reaction takes the support away and the box must fall below
    /// -2. With AddCollider the circle of radius 1 lifts the box to 0.5 + 1 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(Reaction.RemoveOtherNow, null, 1)]
    [InlineData(Reaction.RemoveOtherLater, null, 1)]
    [InlineData(Reaction.DisableOwnCollider, null, 1)]
    [InlineData(Reaction.DisableOtherCollider, null, 1)]
    [InlineData(Reaction.AddCollider, 1.5f, 2)] // the new circle meets the floor too
    public void Changes_made_inside_a_contact_take_effect_after_the_step(Reaction reaction, float? restingY, int contacts)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var box = f.Box("Box", 0f, 3f);
        var log = box.Add(new Recorder());
        log.WhenContact = (self, contact) =>
        {
            switch (reaction)
            {
                case Reaction.RemoveOtherNow: f.Scene.RemoveNow(contact.Other); break;
                case Reaction.RemoveOtherLater: self.RemoveLater(contact.Other); break;
                case Reaction.DisableOwnCollider: contact.ThisCollider.Enabled = false; break;
                case Reaction.DisableOtherCollider: contact.OtherCollider.Enabled = false; break;
                case Reaction.AddCollider:
                    // The new circle's contact calls this handler again, so without the check
                    // another circle would be added on that contact too.
                    if (self.Object.Get<CircleCollider>() is null) self.Object.Add(new CircleCollider { Radius = 1f });
                    break;
            }
        };

        f.Step(120);

        Assert.Equal(contacts, log.Contacts.Count);
        if (restingY is { } y) Assert.Equal(y, box.Position.Y, 0.03f);
        else Assert.True(box.Position.Y < -2f, $"box still at {box.Position.Y}");
    }
}

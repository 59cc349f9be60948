/*
 * Checks the help options, invincibility and reduced speed, and what they do to a run's score.
 * Help() registers an Assist with the runtime's services before the scene is opened, and Hazard()
 * places a still, deadly box where a test wants contact. The invincible tests force contact and
 * then look for signs of death in the death counter, the scene and sometimes the dog's collider.
 * The score tests set Record.Score by hand and call resetGame to end the run, then read the stored
 * best.
 */
using System.Numerics;
using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Physics;
using Yuffo.Engine.Services;
using Yuffo.Game.Content.Parts;
using Yuffo.Game.Run;
using Yuffo.Game.Worlds.Space;

namespace Yuffo.Game.Tests.Run;

public class AssistTests
{
    private static Assist Help(GameFixture g, bool invincible = false, int speed = 100)
    {
        var a = new Assist { Invincible = invincible, GameSpeed = speed };
        g.Runtime.Services.Add(a);
        return a;
    }

    /// <summary>
    /// The body is kinematic and has no gravity, so the box stays where it is put and contact
    /// depends on the dog alone.
    /// </summary>
    private static void Hazard(GameFixture g, string tag, Vector3 at)
    {
        var o = g.Scene.Create("Hazard", tag, at);
        o.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
        o.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
    }

    [Theory]
    [InlineData("Obstacle")]
    [InlineData("Enemy")]
    [InlineData("LightSign")]
    [InlineData("Laser")]
    public void An_invincible_dog_survives_every_deadly_contact(string tag)
    {
        using var g = new GameFixture();
        Help(g, invincible: true);
        g.Open("Space");
        g.Step(2);
        // The box reaches 0.5 to each side of its centre, so at an offset of 0.3 the dog's centre
        // lies inside it and they touch from the first step.
        Hazard(g, tag, g.Dog.Position + new Vector3(0.3f, 0f, 0f));
        g.Step(40);
        Assert.True(g.Dog.Require<BoxCollider>().Enabled);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        Assert.Equal("Space", g.Scene.Name);
    }

    [Fact]
    public void An_invincible_dog_goes_through_a_hazard_instead_of_being_pushed_along_and_still_stands_on_the_floor()
    {
        using var g = new GameFixture();
        Help(g, invincible: true);
        g.Open("Land");
        // Emptied so that no spawned jelly can disturb the dog's resting place, which is read
        // after a second of settling and compared at the end.
        g.GM.jelly = Array.Empty<Template>();
        g.Step(60);
        var rest = g.Dog.Position;
        var rock = g.Scene.Create("Rock", Tags.Obstacle, rest + new Vector3(2f, 0f, 0f));
        rock.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f, Velocity = new Vector2(-5f, 0f) });
        rock.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        g.Step(60); // the rock crosses the dog and is 3 units behind it
        // At 5 units a second for 60 frames the rock goes from 2 units ahead to 3 behind; asking
        // for more than 2 leaves room for rounding. Had it pushed the dog, the x check below would
        // fail.
        Assert.True(rock.Position.X < rest.X - 2f);
        Assert.Equal(rest.X, g.Dog.Position.X, 2);
        Assert.Equal(rest.Y, g.Dog.Position.Y, 2);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
    }

    [Fact]
    public void An_invincible_dog_lies_on_the_sky_bottom_for_ever()
    {
        using var g = new GameFixture();
        Help(g, invincible: true);
        g.Open("Sky");
        g.Step(60 * 12); // no flap: the dog falls and stays at the bottom three times longer than the rule allows
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        Assert.Equal("Sky", g.Scene.Name);
    }

    [Fact]
    public void A_beam_that_meets_an_invincible_dog_is_drawn_to_it_and_kills_nothing()
    {
        using var g = new GameFixture();
        Help(g, invincible: true);
        g.Open("Space");
        g.GM.spaceEnemies = Array.Empty<Template>();
        g.Step(2);
        Laser? laser = null;
        // A spawned laser's Corner and Orientation are read after one step and may differ from one
        // spawn to the next, so lasers are spawned and removed until one is upright with
        // orientation 0. The limit of 200 tries keeps the loop from running for ever.
        for (int i = 0; i < 200 && laser is null; i++)
        {
            var o = g.Scene.Spawn(SpaceHazards.Enemies(g.Scene)[2], new Vector3(-10f, -10f, 0f), Quaternion.Identity);
            g.Step();
            var l = o.Require<Laser>();
            if (l.Corner == LState.upright && l.Orientation == 0) laser = l;
            else g.Scene.RemoveNow(o);
        }
        var line = laser!.Object.Require<LineRenderer>();
        // The dog is put back before each step because the game goes on moving it while the laser
        // gets ready. The loop ends on the first shooting frame, with the dog still in the beam's
        // line.
        for (int i = 0; i < 200 && !laser.Shooting; i++)
        {
            g.Dog.Require<Yuffo.Game.Player.Yuffo>().maxY = 4.4f; // room to meet the beam on its line
            g.Dog.Position = new Vector3(-7f, 3.8f, 0f); // the beam leaves at y 3.9, inside the dog's box
            g.Step();
        }
        Assert.True(laser.Shooting);
        // The end lies 0.4 to the right of the dog's centre at x -7, so the beam stops at the dog
        // instead of crossing the picture.
        Assert.Equal(-6.6f, line.End.X, 1); // drawn to the dog it met
        // The beam gets another half second to do harm, as a death need not show on the frame it
        // first meets the dog.
        g.Step(30);
        Assert.Equal(0, g.Store.GetInt(Record.DeathCount));
        Assert.True(g.Dog.Require<BoxCollider>().Enabled);
        Assert.Equal("Space", g.Scene.Name);
    }

    [Theory]
    [InlineData(true, 100)]
    [InlineData(false, 80)]
    [InlineData(false, 60)]
    public void An_assisted_run_never_changes_the_best_score_or_the_leaderboard(bool invincible, int speed)
    {
        using var g = new GameFixture();
        Help(g, invincible, speed);
        g.Store.SetInt(Record.HighScore, 20);
        g.Open("Land");
        g.Step();
        // 95 would beat the stored best of 20 if the run counted, so an unchanged 20 shows that
        // the help was noticed. The row at speed 80 shows that reduced speed alone is enough.
        g.Store.SetInt(Record.Score, 95);
        g.GM.resetGame();
        g.Step();
        Assert.Equal(20, g.Store.GetInt(Record.HighScore));
        Assert.Empty(((LocalGameServices)g.Runtime.Services.Get<IGameServices>()!).Scores);
        Assert.Equal(1, g.Store.GetInt(Record.DeathCount)); // deaths still count
    }

    [Fact]
    public void Help_switched_off_before_the_death_still_marks_the_run_and_the_next_run_counts_again()
    {
        using var g = new GameFixture();
        var a = Help(g, invincible: true);
        g.Open("Land");
        g.Step(5);
        // The mark belongs to the run and not to the present setting: once help was on, switching
        // it off does not make the rest of the run count.
        a.Invincible = false;
        g.Step(5);
        Assert.True(Assist.Assisted(g.Runtime));
        g.Store.SetInt(Record.Score, 40);
        g.GM.resetGame();
        Assert.Equal(0, g.Store.GetInt(Record.HighScore));
        // The new run has to be under way before its mark is read; it starts with help off, so its
        // 41 becomes the best where the 40 before it did not.
        g.Step(2);
        Assert.False(Assist.Assisted(g.Runtime));
        g.Store.SetInt(Record.Score, 41);
        g.GM.resetGame();
        Assert.Equal(41, g.Store.GetInt(Record.HighScore));
    }

    [Theory]
    [InlineData(false, 100, false)]
    [InlineData(true, 100, true)]
    [InlineData(false, 60, true)]
    public void The_mark_beside_the_score_shows_only_on_an_assisted_run(bool invincible, int speed, bool shown)
    {
        using var g = new GameFixture();
        Help(g, invincible, speed);
        g.Open("Sea");
        g.Step(3);
        Assert.Equal(shown, g.GM.assistMark!.ActiveSelf);
    }

    [Fact]
    public void Without_an_assist_registered_nothing_changes()
    {
        // The counterpart to the assisted runs: the same steps with no Assist among the services
        // must raise the best from 20 to 30. Code that asks for the service has to accept that
        // there is none.
        using var g = new GameFixture();
        g.Store.SetInt(Record.HighScore, 20);
        g.Open("Land");
        g.Step();
        g.Store.SetInt(Record.Score, 30);
        g.GM.resetGame();
        Assert.Equal(30, g.Store.GetInt(Record.HighScore));
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(80, true)]
    [InlineData(60, true)]
    [InlineData(50, false)]
    [InlineData(0, false)]
    [InlineData(120, false)]
    public void Only_the_three_speeds_are_accepted(int percent, bool ok)
    {
        var a = new Assist();
        if (ok)
        {
            a.GameSpeed = percent;
            Assert.Equal(percent, a.GameSpeed);
        }
        else
        {
            // A refused speed must leave the old one in place, here the 100 that a new Assist
            // starts with.
            Assert.Throws<ArgumentOutOfRangeException>(() => a.GameSpeed = percent);
            Assert.Equal(100, a.GameSpeed);
        }
    }
}

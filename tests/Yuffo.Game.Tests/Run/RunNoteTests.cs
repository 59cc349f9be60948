/*
 * Checks the short note that a new world shows after a death: its words, how long it stays, when
 * it is absent and where it sits. Die ends a run with a chosen score and steps once, after which
 * the note is read from the scene that followed. The best score lives in the store and is set
 * before the death, because the note's words depend on how the two compare.
 */
using System.Numerics;
using Yuffo.Engine.Gui;
using Yuffo.Game.Run;
using Yuffo.Game.Tests.Content;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Run;

/// <summary>A death says how the run went over the next world's first seconds, and stops nothing.</summary>
public class RunNoteTests
{
    /// <summary>
    /// The note is looked up at each call because a death changes the scene, and a reference kept
    /// from before would belong to the old world.
    /// </summary>
    private static RunNote Note(GameFixture g) => g.Scene.FindComponent<RunNote>()!;

    private static void Die(GameFixture g, int score)
    {
        // The score must be in the store before resetGame, which ends the run with it. The step
        // then lets the next world come up.
        g.Store.SetInt(Record.Score, score);
        g.GM.resetGame();
        g.Step();
    }

    /// <summary>
    /// Only a score above the old best is called new: 58 against 57 is, 57 against 57 is not.
    /// </summary>
    [Theory]
    [InlineData(57, 34, "34 \u2014 best 57")]
    [InlineData(57, 57, "57 \u2014 best 57")] // equal is not a new best
    [InlineData(57, 58, "58 \u2014 new best!")]
    [InlineData(0, 0, "0 \u2014 best 0")]
    public void The_next_world_says_the_score_and_the_best(int best, int score, string said)
    {
        using var g = new GameFixture();
        g.Store.SetInt(Record.HighScore, best);
        g.Open("Land");
        g.Step(3);
        Assert.Null(Note(g).Shown); // a world opened on its own has nothing to say
        Die(g, score);
        Assert.Equal(said, Note(g).Shown);
        Assert.True(g.Scene.Find("RunNotePlate") is not null);
    }

    [Fact]
    public void The_note_goes_after_a_few_seconds_of_play_and_the_run_goes_on_meanwhile()
    {
        using var g = new GameFixture();
        g.Open("Sky");
        g.Step();
        Die(g, 12);
        long frame = g.Runtime.Time.Frame;
        // This stops five frames short of the note's end, and the ten steps below go five past it.
        // If ShownSeconds were 4, that would be 235 and then 245 frames.
        g.Step((int)(RunNote.ShownSeconds * 60) - 5);
        Assert.NotNull(Note(g).Shown);
        // One frame for each step shows that the note did not hold up time.
        Assert.Equal(frame + (int)(RunNote.ShownSeconds * 60) - 5, g.Runtime.Time.Frame);
        Assert.False(g.Runtime.Halted);
        g.Step(10);
        Assert.Null(Note(g).Shown);
        Assert.Null(g.Scene.Find("RunNotePlate"));
    }

    [Fact]
    public void An_assisted_run_is_said_against_the_best_it_did_not_change()
    {
        using var g = new GameFixture();
        g.Store.SetInt(Record.HighScore, 20);
        g.Runtime.Services.Add(new Assist { Invincible = true });
        g.Open("Sea");
        g.Step();
        Die(g, 90);
        // 90 would beat 20 in a run without help, so this shows that both the words and the stored
        // best leave an assisted score out.
        Assert.Equal("90 \u2014 best 20", Note(g).Shown);
        Assert.Equal(20, g.Store.GetInt(Record.HighScore));
    }

    [Fact]
    public void The_world_after_a_wormhole_and_the_title_say_nothing()
    {
        using var g = new GameFixture();
        g.Open("Land");
        g.Step();
        Die(g, 5);
        Assert.NotNull(Note(g).Shown);
        // The scene is loaded directly, with no death, so the end shown in the world before must
        // not carry over.
        g.Runtime.Scenes.Load("Sea"); // as a portal loads the next world of the same run
        g.Step(2);
        Assert.Null(Note(g).Shown);
        // A fresh death gives the title an end to clear; without it, LastEnd could already be
        // null.
        Die(g, 6);
        g.Runtime.Scenes.Load(1);
        g.Step(2);
        Assert.Null(g.Runtime.Services.Get<Runs>()!.LastEnd);
    }

    [Theory]
    [MemberData(nameof(EveryWorld.Names), MemberType = typeof(EveryWorld))]
    public void The_note_sits_in_the_top_band_clear_of_the_pause_button_and_the_laser_ships_corners(string world)
    {
        using var g = new GameFixture();
        g.Open(world);
        g.Step();
        // Nobody has died here, so no note is showing. The plate is reached through its parent
        // because Scene.Find returns null for it once the note has gone.
        var plate = g.Scene.Find(ObjectNames.Canvas)!.FindChild("RunNotePlate")!;
        var rect = plate.Require<UiRect>();
        var centre = new Vector2(plate.Position.X, plate.Position.Y);
        // The edges are the centre less or plus half the size, so a plate 600 wide centred on 960
        // would span 660 to 1260. A longer text or larger plate must stay inside all three limits.
        Assert.True(centre.Y - rect.Size.Y / 2 >= 995f, "below the top band, where hazards go");
        Assert.True(centre.X - rect.Size.X / 2 > Yuffo.Game.Content.Parts.Hud.PauseAt.X + 42f, "over the pause button");
        Assert.True(centre.X + rect.Size.X / 2 < 1667f, "over a laser ship's top right corner");
        Assert.Null(plate.Get<Button>());
        Assert.Null(plate.Get<UiPanel>()); // it takes no clicks
    }
}

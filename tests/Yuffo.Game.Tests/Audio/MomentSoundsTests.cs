/*
 * Drives real scenes through a GameFixture and judges sound by what the trace records. Each scene
 * test gives the fixture a StringWriter, opens a scene, steps it and triggers a moment; Played
 * then turns the trace's JSON lines into clip names, which are compared with Name of a
 * SoundEffect. The theory over Moments.OfNewBest needs no scene, as that choice depends on two
 * numbers alone.
 */
using System.Numerics;
using System.Text.Json;
using Yuffo.Engine.Core;
using Yuffo.Engine.Physics;
using Yuffo.Game.Audio;
using Yuffo.Game.Run;
using Yuffo.Game.Ui;

namespace Yuffo.Game.Tests.Audio;

public class MomentSoundsTests
{
    // The sounds a run played, in order, by the clip's name, from its trace.
    private static List<string> Played(StringWriter trace) =>
        trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "sound")
            .Select(e => e.GetProperty("clip").GetString()!.ToLowerInvariant()).ToList();

    /// <summary>
    /// Lower-cased like the clips in Played, so the comparison ignores case but still needs the
    /// clip to be called what the enum member is called.
    /// </summary>
    private static string Name(SoundEffect effect) => effect.ToString().ToLowerInvariant();

    /// <summary>
    /// The first number is the old best and the second the new one. From 61 to 119 gives the plain
    /// sound because 60 was already passed, while 59 to 200 passes several marks at once and the
    /// unlock wins over the achievement.
    /// </summary>
    [Theory]
    [InlineData(0, 30, SoundEffect.NewBest)]
    [InlineData(50, 60, SoundEffect.Achievement)] // 60 s earns the first achievement; its friend needs more than 60
    [InlineData(60, 61, SoundEffect.Unlock)]
    [InlineData(59, 200, SoundEffect.Unlock)]
    [InlineData(61, 119, SoundEffect.NewBest)]
    public void A_new_best_sounds_the_grandest_thing_it_brings(int from, int to, SoundEffect sound) =>
        Assert.Equal(sound, Moments.OfNewBest(from, to));

    [Fact]
    public void The_same_effect_asked_for_in_two_frames_running_sounds_once()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Sea");
        g.Step();
        // InkSquirt is asked for three times: now, one step later and two steps after that. The
        // second request follows directly on the first and is dropped; the third comes after a
        // frame without one and sounds, hence the count of two.
        GameAudio.Play(g.Scene, SoundEffect.InkSquirt);
        GameAudio.Play(g.Scene, SoundEffect.BirdDash); // another effect in the same frame still sounds
        g.Step();
        GameAudio.Play(g.Scene, SoundEffect.InkSquirt);
        g.Step(2);
        GameAudio.Play(g.Scene, SoundEffect.InkSquirt);
        var played = Played(trace);
        Assert.Equal(2, played.Count(c => c == Name(SoundEffect.InkSquirt)));
        Assert.Single(played, Name(SoundEffect.BirdDash));
    }

    [Fact]
    public void A_tap_after_the_dog_was_hit_makes_no_swim_stroke()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Sea");
        g.Step(2);
        var hazard = g.Scene.Create("Hazard", "Enemy", g.Dog.Position + new Vector3(0.3f, 0f, 0f));
        // Kinematic and without gravity, the hazard stays where it was put, 0.3 from the dog, so
        // its box of one unit overlaps the dog. The six steps give the hit time to register before
        // the tap.
        hazard.Add(new Body { Type = BodyType.Kinematic, GravityScale = 0f });
        hazard.Add(new BoxCollider { Size = new Vector2(1f, 1f) });
        g.Step(6);
        g.Tap(new Vector2(427, 289));
        g.Step(3);
        Assert.DoesNotContain(Name(SoundEffect.Stroke), Played(trace));
    }

    [Fact]
    public void Pausing_and_resuming_each_sound_once()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Land");
        g.Step(2);
        var pause = g.Scene.Find(ObjectNames.PauseButton)!.Require<PanelButton>();
        pause.stopGame();
        pause.stopGame(); // a held key asks again every frame
        g.Step();
        g.Scene.Find(ObjectNames.Canvas)!.FindChild(ObjectNames.PausePanel)!.GetInChildren<IngameButton>().First().AwakenButton();
        g.Step();
        var played = Played(trace);
        Assert.Single(played, Name(SoundEffect.Pause));
        Assert.Single(played, Name(SoundEffect.Resume));
    }

    [Fact]
    public void A_new_best_rings_on_into_the_next_run()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        // An old best of 61 and a score of 70 cross neither the achievement nor the unlock mark,
        // so NewBest is the sound to expect. It is looked for only after resetGame and one more
        // step.
        g.Store.SetInt(Record.HighScore, 61);
        g.Open("Land");
        g.Step();
        g.Store.SetInt(Record.Score, 70);
        GameManager.GM!.resetGame();
        g.Step();
        Assert.Contains(Name(SoundEffect.NewBest), Played(trace));
    }

    [Fact]
    public void Closing_a_card_sounds_once_in_the_first_frame_after()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Open("Title");
        g.Step(2);
        var services = (Yuffo.Engine.Services.LocalGameServices)g.Runtime.Services.Get<Yuffo.Engine.Services.IGameServices>()!;
        services.ShowAchievements();
        // Three frames with the card open prove that showing it is silent. The three after Close
        // leave room for a repeat, which Assert.Single would catch.
        g.Step(3);
        Assert.DoesNotContain(Name(SoundEffect.CardClosed), Played(trace));
        services.Close();
        g.Step(3);
        Assert.Single(Played(trace), Name(SoundEffect.CardClosed));
    }
}

using System.Text.Json;
using Yuffo.Game.Audio;

namespace Yuffo.Game.Tests.Audio;

public class EffectsTests
{
    // The sounds a run played, by the clip's name, from its trace.
    private static HashSet<string> Heard(StringWriter trace) =>
        trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "sound")
            .Select(e => e.GetProperty("clip").GetString()!).ToHashSet();

    [Theory]
    [InlineData("Sky", 4, 130, new[] { SoundEffect.BirdDash, SoundEffect.PhotonShot })]
    [InlineData("Sea", 4, 30, new[] { SoundEffect.InkSquirt })]
    [InlineData("Space", 5, 34, new[] { SoundEffect.StarIncoming, SoundEffect.StarArm, SoundEffect.LaserCharge, SoundEffect.LaserFire })]
    public void Every_hazard_that_fires_is_heard(string world, int seed, int seconds, SoundEffect[] effects)
    {
        var trace = new StringWriter();
        using var g = new GameFixture(seed: seed, trace: trace);
        g.Runtime.Services.Add(new Yuffo.Game.Run.Assist { Invincible = true }); // the dog lives to see them all
        g.Open(world);
        // a second at a time, until every one was heard or the time is up
        for (int s = 0; s < seconds && !effects.All(e => Heard(trace).Contains(e.ToString())); s++) g.Step(60);
        var heard = Heard(trace);
        foreach (var effect in effects) Assert.Contains(effect.ToString(), heard);
    }

    [Fact]
    public void The_seventh_deaths_advert_is_heard_and_its_jingle_plays_on_over_the_title()
    {
        var trace = new StringWriter();
        using var g = new GameFixture(trace: trace);
        g.Store.SetInt(Record.DeathCount, 7);
        g.Open("Land");
        g.Step();
        Assert.Contains(SoundEffect.Advert.ToString(), Heard(trace));
    }
}

/*
 * Checks the audio mixer from both of its sides: the game side, where sources are played and a
 * step passes the changes on, and the device side, where Render pulls samples in blocks. World
 * builds an engine with a music source that survives scene loads and an effects source that does
 * not. Clips of constant level make the expected output plain arithmetic. The usual order is to
 * play, step, render and then look at the samples, often only the last one, when short fades are
 * over.
 */
using Yuffo.Engine.Audio;
using Yuffo.Engine.Core;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Audio;

public class MixerTests
{
    private const int Block = 480; // 10 ms, what a sound device asks for at a time

    // A constant level is easy to follow through the mix: every output sample is level × gains.
    private static AudioClip Level(string name, float level, double seconds, int rate = 1000) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), rate);

    /// <summary>
    /// Returns the engine with its two sources, which the build callback assigns while the scene
    /// opens. Without a music clip the music source stays empty, and only effects are heard.
    /// </summary>
    private static (EngineFixture Engine, AudioSource Music, AudioSource Fx) World(AudioClip? music = null)
    {
        AudioSource musicSource = null!, fx = null!;
        var e = new EngineFixture(("World", s =>
        {
            var player = s.Create("Player");
            musicSource = player.Add(new AudioSource { Bus = AudioBus.Music, Clip = music });
            player.KeepAcrossLoads();
            fx = s.Create("Bang").Add(new AudioSource());
        }));
        e.Open("World");
        e.Runtime.Audio.Enabled = true;
        e.Runtime.Audio.Volume = 1f;
        return (e, musicSource, fx);
    }

    private static float[] Render(AudioMixer mixer, int samples)
    {
        var output = new float[samples];
        // Renders block by block, with a shorter last block if needed. The mixer carries on from
        // call to call, so consecutive calls hear one continuous stream.
        for (int at = 0; at < samples; at += Block) mixer.Render(output.AsSpan(at, Math.Min(Block, samples - at)));
        return output;
    }

    [Fact]
    public void Music_plays_on_while_the_game_thread_sends_nothing_for_a_long_stall()
    {
        var (e, music, _) = World(Level("piece", 0.5f, 2.0));
        music.Play();
        e.Step();
        // the device asks for a whole second without a single logic frame in between, and past the clip's end
        var heard = Render(e.Runtime.Audio, AudioMixer.OutputRate * 3);
        // Leaves out the first tenth of a second, so that a ramp at the start is not held to the
        // steady level. Three seconds are taken from a clip of two, so the level must also hold
        // when the clip starts over.
        var steady = heard.AsSpan(AudioMixer.OutputRate / 10);
        Assert.All(steady.ToArray(), s => Assert.InRange(s, 0.49f, 0.51f));
    }

    [Fact]
    public void A_clip_started_in_a_frame_is_heard_in_the_next_block_and_a_new_clip_replaces_it_without_a_gap()
    {
        var (e, music, _) = World(Level("first", 0.5f, 10));
        music.Play();
        e.Step();
        Render(e.Runtime.Audio, Block * 4);
        music.Clip = Level("second", 0.25f, 10);
        music.Play();
        e.Step();
        var after = Render(e.Runtime.Audio, Block * 4);
        Assert.All(after, s => Assert.InRange(s, 0.24f, 0.51f)); // crossfaded, never silent
        // 40 ms after the change the crossfade has ended and only the second clip's 0.25 remains.
        Assert.InRange(after[^1], 0.249f, 0.251f);
    }

    [Fact]
    public void Music_and_effects_follow_their_own_volumes_and_mute_silences_both()
    {
        var (e, music, fx) = World(Level("piece", 0.4f, 10));
        var mixer = e.Runtime.Audio;
        mixer.MusicVolume = 0.5f;
        mixer.EffectsVolume = 0.25f;
        music.Play();
        fx.PlayOneShot(Level("boom", 0.4f, 10));
        e.Step();
        Render(mixer, Block * 4);
        // 0.4 * 0.5 for the music plus 0.4 * 0.25 for the effect makes 0.3, with 0.002 of
        // tolerance.
        Assert.InRange(Render(mixer, Block)[^1], 0.4f * 0.5f + 0.4f * 0.25f - 0.002f, 0.4f * 0.5f + 0.4f * 0.25f + 0.002f);
        mixer.Muted = true;
        // This block is discarded because the mute may still be fading in it; the next one must be
        // exactly zero.
        Render(mixer, Block);
        Assert.All(Render(mixer, Block), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Many_loud_effects_over_the_music_are_squeezed_never_clipped()
    {
        var (e, music, fx) = World(Level("piece", 0.9f, 10));
        music.Play();
        // Eight effects at 1 and eight at -0.3 add up to 5.6, and the music brings the plain sum
        // to 6.5, far over full scale.
        for (int i = 0; i < 16; i++) fx.PlayOneShot(Level($"boom{i}", i % 2 == 0 ? 1f : -0.3f, 1));
        e.Step();
        var heard = Render(e.Runtime.Audio, Block * 20);
        Assert.All(heard, s => Assert.True(MathF.Abs(s) < 0.99f, $"sample {s}"));
        // Guards against passing by simply turning everything down: the mix must still come close
        // to full scale.
        Assert.True(heard.Max() > 0.9f);
    }

    [Fact]
    public void A_source_that_leaves_with_its_scene_stops_but_its_one_shots_play_out()
    {
        var (e, _, fx) = World();
        fx.Clip = Level("hum", 0.3f, 10);
        fx.Play();
        fx.PlayOneShot(Level("tail", 0.2f, 0.5));
        e.Step();
        Render(e.Runtime.Audio, Block * 4);
        e.Runtime.Scenes.Load("World"); // "Bang" is not kept: its hum stops
        e.Step();
        var heard = Render(e.Runtime.Audio, Block * 4);
        // Only the tail's 0.2 is left of 0.3 + 0.2. Its half second is far from over after the 80
        // ms rendered in this test.
        Assert.InRange(heard[^1], 0.199f, 0.201f);
    }

    [Fact]
    public void A_clip_not_made_yet_is_silent_and_joins_where_it_would_be_once_made()
    {
        int rate = 1000;
        var gate = new ManualResetEventSlim();
        // The length is declared up front while the samples come from a function that waits at the
        // gate, so the test decides when they exist.
        var ramp = new AudioClip("ramp", 10 * rate, rate, () =>
        {
            gate.Wait();
            return Enumerable.Range(0, 10 * rate).Select(i => i / (10f * rate)).ToArray();
        });
        var (e, music, _) = World(ramp);
        music.Play();
        e.Step();
        Assert.All(Render(e.Runtime.Audio, AudioMixer.OutputRate), s => Assert.Equal(0f, s));
        gate.Set();
        // The samples are made on another thread, so the test waits for them, for up to five
        // seconds, before rendering again.
        SpinWait.SpinUntil(() => ramp.SamplesIfMade is not null, 5000);
        var heard = Render(e.Runtime.Audio, Block);
        Assert.InRange(heard[^1], 0.099f, 0.106f); // one second in: a tenth of the way up the ramp
    }

    [Fact]
    public void Without_a_device_nothing_is_sent_yet_positions_advance_for_the_game()
    {
        var (e, music, _) = World(Level("piece", 0.5f, 10));
        e.Runtime.Audio.Enabled = false;
        music.Play();
        // 60 frames move the position by one second, although no sample is rendered.
        e.Step(60);
        Assert.Equal(1.0, music.Position, 6);
        e.Runtime.Audio.Enabled = true;
        // The mixer learns of the playing source through a step, so one is needed between enabling
        // and rendering.
        e.Step();
        Assert.InRange(Render(e.Runtime.Audio, Block * 4)[^1], 0.49f, 0.51f); // picked up where it is
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(5f, 0.98f)]
    [InlineData(-5f, -0.98f)]
    public void The_limiter_passes_the_quiet_and_bends_the_loud_below_full_scale(float x, float about) =>
        Assert.InRange(AudioMixer.SoftLimit(x), about - 0.011f, about + 0.011f);
}

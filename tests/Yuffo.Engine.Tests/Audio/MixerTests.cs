/*
 * Plays clips of constant or slowly rising level through the mixer and checks the samples that
 * come out. World builds an engine with a music source that outlives scene loads and an effects
 * source that leaves with its scene. Tests ask for a sound, call Step so the frame passes it to
 * the mixer, then pull samples with Render, which takes the sound device's part. Game time and
 * sound time therefore advance separately.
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
    /// The returned sources are those of the first opening. Loading "World" again runs the builder
    /// anew, but the caller's tuple still holds the old ones, so a test must look up the new "Bang"
    /// in the scene.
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
        // Set by hand because no device opens here; full master volume lets the expected numbers
        // be worked out from clip levels alone.
        e.Runtime.Audio.Enabled = true;
        e.Runtime.Audio.Volume = 1f;
        return (e, musicSource, fx);
    }

    /// <summary>
    /// Asks block by block, as a device would; a last block shorter than 480 samples is cut to what
    /// remains.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int samples)
    {
        var output = new float[samples];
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
        // The first tenth of a second is skipped to leave out the start of the sound. The rest
        // runs to three seconds on a two-second clip, so a level that holds shows the music going
        // round by itself.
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
        Assert.InRange(after[^1], 0.249f, 0.251f);
    }

    /// <summary>
    /// A gain is 10^(dB/20): -4 dB gives 0.631 and -20 dB gives 0.1, so the sum is 0.2524 + 0.04 =
    /// 0.2924, low enough for the limiter to leave it alone.
    /// </summary>
    [Fact]
    public void Music_and_effects_follow_their_own_volumes_and_mute_silences_both()
    {
        var (e, music, fx) = World(Level("piece", 0.4f, 10));
        var mixer = e.Runtime.Audio;
        mixer.MusicVolume = 0.9f;   // a step down: 4 dB
        mixer.EffectsVolume = 0.5f;  // five steps down: 20 dB
        music.Play();
        fx.PlayOneShot(Level("boom", 0.4f, 10));
        e.Step();
        Render(mixer, Block * 4);
        float want = 0.4f * 0.631f + 0.4f * 0.1f;
        Assert.InRange(Render(mixer, Block)[^1], want - 0.002f, want + 0.002f);
        mixer.Muted = true;
        // This block is thrown away to give the mute time to fade; only the next must be exactly
        // zero.
        Render(mixer, Block);
        Assert.All(Render(mixer, Block), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Many_loud_effects_over_the_music_are_squeezed_never_clipped()
    {
        var (e, music, fx) = World(Level("piece", 0.9f, 10));
        music.Play();
        // Eight effects at 1 and eight at -0.3 add up to 5.6, and the music brings that to 6.5,
        // far over the ceiling.
        for (int i = 0; i < 16; i++) fx.PlayOneShot(Level($"boom{i}", i % 2 == 0 ? 1f : -0.3f, 1));
        e.Step();
        var heard = Render(e.Runtime.Audio, Block * 20);
        Assert.All(heard, s => Assert.True(MathF.Abs(s) <= AudioMixer.Ceiling, $"sample {s}"));
        // Guards against passing by turning everything down: the squeezed mix must still be loud.
        Assert.True(heard.Max() > 0.8f);
    }

    /// <summary>
    /// The hum at 0.3 and the tail at 0.2 sound together at first. The last sample lies 80 ms in,
    /// well within the tail's half second, so 0.2 means that only the hum stopped.
    /// </summary>
    [Fact]
    public void A_looping_source_that_leaves_with_its_scene_stops_but_its_one_shots_play_out()
    {
        var (e, _, fx) = World();
        fx.Clip = Level("hum", 0.3f, 10);
        fx.Loop = true;
        fx.Play();
        fx.PlayOneShot(Level("tail", 0.2f, 0.5));
        e.Step();
        Render(e.Runtime.Audio, Block * 4);
        e.Runtime.Scenes.Load("World"); // "Bang" is not kept: its hum stops
        e.Step();
        var heard = Render(e.Runtime.Audio, Block * 4);
        Assert.InRange(heard[^1], 0.199f, 0.201f);
    }

    [Fact]
    public void An_effect_plays_to_its_end_across_a_scene_load_but_stops_when_only_its_object_goes()
    {
        var (e, _, fx) = World();
        fx.Clip = Level("bang", 0.3f, 1.3);
        fx.Play();
        e.Step();
        Render(e.Runtime.Audio, AudioMixer.OutputRate / 2);
        e.Runtime.Scenes.Load("World"); // "Bang" goes with its scene, half a second into its sound
        e.Step();
        // 0.5 s plus 0.7 s makes 1.2 s of a 1.3 s clip; the 0.2 s rendered next passes its end.
        var heard = Render(e.Runtime.Audio, AudioMixer.OutputRate * 7 / 10);
        Assert.InRange(heard[^Block], 0.299f, 0.301f);   // still sounding 1.2 s in
        Assert.Equal(0f, Render(e.Runtime.Audio, AudioMixer.OutputRate / 5)[^1]); // and over at its end

        var again = e.Runtime.Scenes.Current!.Find("Bang")!;
        var fresh = again.Get<AudioSource>()!;
        fresh.Clip = Level("bang", 0.3f, 1.3);
        fresh.Play();
        e.Step();
        Render(e.Runtime.Audio, Block * 4);
        e.Runtime.Scenes.Current!.RemoveNow(again); // removed within the scene: its sound stops
        e.Step();
        Assert.Equal(0f, Render(e.Runtime.Audio, Block * 4)[^1]);
    }

    // a clip whose samples (a ramp from 0 up by 0.1 a second) are made only when the test lets them
    private static (AudioClip Clip, ManualResetEventSlim Gate) Gated(string name, float from, int rate = 1000)
    {
        var gate = new ManualResetEventSlim();
        // The length is given up front while the samples wait for the gate. They have to be made
        // on another thread: the test's own opens the gate later and would wait for ever. The ramp
        // makes each sample tell its position, as from + 0.1 is one second in.
        var clip = new AudioClip(name, 10 * rate, rate, () =>
        {
            gate.Wait();
            return Enumerable.Range(0, 10 * rate).Select(i => from + i / (10f * rate)).ToArray();
        });
        return (clip, gate);
    }

    private static void MadeNow(AudioClip clip, ManualResetEventSlim gate)
    {
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => clip.SamplesIfMade is not null, 5000));
    }

    [Fact]
    public void A_piece_not_made_yet_starts_at_its_start_once_made()
    {
        var (ramp, gate) = Gated("ramp", 0f);
        var (e, music, _) = World(ramp);
        music.Play();
        e.Step();
        Assert.All(Render(e.Runtime.Audio, AudioMixer.OutputRate), s => Assert.Equal(0f, s));
        MadeNow(ramp, gate);
        var heard = Render(e.Runtime.Audio, Block);
        // One block in, the ramp stands near 0.001; had the silent second counted as played, it
        // would be about 0.1.
        Assert.InRange(heard[^1], 0f, 0.002f); // its first hundredth of a second, not a second in
    }

    [Fact]
    public void The_piece_heard_plays_on_until_the_next_one_is_made_then_gives_way_to_its_start()
    {
        var (e, music, _) = World(Level("first", 0.5f, 10));
        music.Play();
        e.Step();
        Render(e.Runtime.Audio, Block * 4);
        var (next, gate) = Gated("next", 0.2f);
        music.Clip = next;
        music.Play();
        e.Step();
        Assert.All(Render(e.Runtime.Audio, AudioMixer.OutputRate / 2), s => Assert.InRange(s, 0.49f, 0.51f)); // no hole
        MadeNow(next, gate);
        Render(e.Runtime.Audio, Block * 2);
        // Three blocks after the samples are made the ramp is near 0.203; counting the half second
        // of waiting would give about 0.25.
        Assert.InRange(Render(e.Runtime.Audio, Block)[^1], 0.2f, 0.205f); // the first left, the next from its start
    }

    /// <summary>
    /// Each tenth of the slider is 4 dB, so 0.5 lies five steps down at -20 dB, a gain of 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.9f, -4f)]
    [InlineData(0.5f, -20f)]
    [InlineData(0.1f, -36f)]
    public void Each_step_of_a_volume_slider_is_the_same_step_in_loudness(float place, float db) =>
        Assert.Equal(db, 20f * MathF.Log10(AudioMixer.SliderGain(place)), 2);

    /// <summary>
    /// The 4 dB rule alone would leave a faint sound at 0, so the bottom is a case of its own. NaN
    /// fails every ordered comparison and needs covering too.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void The_bottom_of_a_volume_slider_is_silence(float place) => Assert.Equal(0f, AudioMixer.SliderGain(place));

    [Fact]
    public void Without_a_device_nothing_is_sent_yet_positions_advance_for_the_game()
    {
        var (e, music, _) = World(Level("piece", 0.5f, 10));
        e.Runtime.Audio.Enabled = false;
        music.Play();
        e.Step(60);
        Assert.Equal(1.0, music.Position, 6);
        e.Runtime.Audio.Enabled = true;
        // One frame is enough to send music that was already playing; no second Play is needed.
        e.Step();
        Assert.InRange(Render(e.Runtime.Audio, Block * 4)[^1], 0.49f, 0.51f); // picked up where it is
    }

    /// <summary>
    /// Up to 0.7 the output stays within 0.011 of the input, while 5 and -5 end close to the
    /// ceiling on their own side.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(5f, AudioMixer.Ceiling)]
    [InlineData(-5f, -AudioMixer.Ceiling)]
    public void The_limiter_passes_the_quiet_and_bends_the_loud_below_its_ceiling(float x, float about) =>
        Assert.InRange(AudioMixer.SoftLimit(x), about - 0.011f, about + 0.011f);
}

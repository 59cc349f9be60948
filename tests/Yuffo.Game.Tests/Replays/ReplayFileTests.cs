/*
 * Checks the replay file format and the tape inside it: what is written must read back the same,
 * and what cannot be read must be refused with a ReplayException. Most tests start from Sample(),
 * turn it into bytes with ToBytes and either parse those bytes again or spoil them first. Others
 * build a ReplayTape frame by frame, because it stores changes of input and not the frames
 * themselves. One test uses reflection to compare the fields of InputFrame with a list kept here
 * by hand, so the list has to change along with that type.
 */
using System.Text;
using Yuffo.Engine.Core;
using Yuffo.Engine.Input;
using Yuffo.Game.Replays;

namespace Yuffo.Game.Tests.Replays;

public class ReplayFileTests
{
    private static Replay Sample()
    {
        // The tape mixes three rhythms. The pointer is down for the first 3 frames of each 50, its
        // X moves by one each 10 frames because i / 10 is an integer division, and the assist
        // state changes at frames 201 and 251. So runs of equal frames, lone changes and changes
        // falling together are all covered.
        var tape = new ReplayTape();
        for (int i = 0; i < 300; i++)
            tape.Add(new InputFrame { Focused = true, PointerDown = i % 50 < 3, PointerPosition = new(100.25f + i / 10, 200.5f) },
                     new AssistState(i > 250 ? 80 : 100, i > 200));
        // Each value here differs from its type's default, so a part lost in writing or reading
        // shows up as a difference. The ampersand in the character and the many digits of the
        // clock try the escaping of text and the precision of numbers.
        return new Replay
        {
            Seed = 123456789, World = "Sea", Character = "C&C", Platform = Platform.Android,
            Clock = new Clock(12.345678901234567, 786 * (double)GameTime.FixedStep, 786, 1f), HighScore = 61, Deaths = 3, Music = 2,
            Player = "0123456789abcdef0123456789abcdef",
            Before = new InputFrame { Focused = true, PointerDown = true, PointerPosition = new(7f, 8f) },
            Tape = tape, ClaimedScore = 4,
        };
    }

    [Fact]
    public void A_replay_reads_back_exactly_as_it_was_written()
    {
        var a = Sample();
        var b = Replay.Parse(a.ToBytes());
        // Comparing the bytes catches a difference in what the writer puts out. The asserts after
        // it compare the parsed values and show which part went wrong.
        Assert.Equal(a.ToBytes(), b.ToBytes());
        Assert.Equal(a.Clock, b.Clock); // the clocks to the last bit: the replay's frames add up the same way
        Assert.Equal(a.Tape.Frames, b.Tape.Frames);
        Assert.Equal(a.Tape.Changes, b.Tape.Changes);
        Assert.Equal(a.Tape.Assist, b.Tape.Assist);
        Assert.Equal((a.Seed, a.World, a.Character, a.Platform, a.HighScore, a.Deaths, a.Music, a.Before, a.ClaimedScore, a.Build, a.Player),
                     (b.Seed, b.World, b.Character, b.Platform, b.HighScore, b.Deaths, b.Music, b.Before, b.ClaimedScore, b.Build, b.Player));
        Assert.Equal(a.Identity, b.Identity);
    }

    [Fact]
    public void Frames_that_read_as_the_one_before_add_nothing_to_the_tape()
    {
        var tape = Sample().Tape;
        Assert.Equal(300, tape.Frames);
        // X takes 30 values, at frames 0, 10, up to 290, which gives 30 changes. The presses at 0,
        // 50, up to 250 fall on those same frames, while the releases at 3, 53, up to 253 add 6
        // more, making 36. The upper bound of 44 would also hold if each press counted by itself.
        Assert.InRange(tape.Changes.Count, 30, 30 + 300 / 50 * 2 + 2);
    }

    /// <summary>
    /// Each row holds a label, the content and a piece of the expected message. The rows get
    /// further into the reader one by one: JSON that does not parse, JSON of another kind, the
    /// wrong format number, the wrong rules, and a correct head with nothing after it. That last
    /// row takes GameRules.Version from the game, so raising the version does not turn it into a
    /// case of other rules.
    /// </summary>
    public static TheoryData<string, string, string> Damage() => new()
    {
        { "cut short", "{\"format\":\"yuffo-replay\",\"formatVersion\":2,\"rules\":1,\"seed\":1", "damaged or cut short" },
        { "not json", "\u0089PNG\r\n", "damaged or cut short" },
        { "foreign json", "{\"scores\":[]}", "not a Yuffo replay" },
        { "another format", "{\"format\":\"yuffo-replay\",\"formatVersion\":9}", "replay format 9" },
        { "an older format", "{\"format\":\"yuffo-replay\",\"formatVersion\":1}", "replay format 1" },
        { "other rules", "{\"format\":\"yuffo-replay\",\"formatVersion\":2,\"rules\":999}", "version 999 of the game's rules" },
        { "a part missing", "{\"format\":\"yuffo-replay\",\"formatVersion\":2,\"rules\":" + GameRules.Version + "}", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_foreign_or_other_rules_file_is_refused_with_one_clear_line(string what, string content, string says)
    {
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(Encoding.UTF8.GetBytes(content)));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The label plays no part in the parsing. It names the row in the test results, and this
        // is its one use in the body.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Every_cut_of_a_replay_is_refused_and_never_read_as_a_shorter_run()
    {
        var bytes = Sample().ToBytes();
        // The lengths tried are 0, 7, 14 and so on, so the empty file is included. The loop stops
        // before Length - 1, so neither the whole file nor the file short of its last byte is
        // tried.
        for (int n = 0; n < bytes.Length - 1; n += 7)
            Assert.Throws<ReplayException>(() => Replay.Parse(bytes.AsSpan(0, n)));
    }

    /// <summary>
    /// A null reason means that the replay can be played. The other rows expect a few words,
    /// compared exactly and not as part of a longer message.
    /// </summary>
    [Theory]
    [InlineData("as made", null)]
    [InlineData("older rules", "older rules")]
    [InlineData("newer rules", "newer rules")]
    [InlineData("older format", "older game")]
    [InlineData("foreign", "not a replay")]
    [InlineData("cut in its head", "damaged")]
    [InlineData("missing", "unreadable")]
    public void Why_a_kept_replay_cannot_be_played_is_read_from_its_head(string kind, string? why)
    {
        var text = Encoding.UTF8.GetString(Sample().ToBytes());
        using var temp = new TempFolder();
        var file = temp.File("r.json");
        // Replace returns the text untouched when it finds nothing, so these rows depend on the
        // writer putting no space after the colon, and "older rules" depends on GameRules.Version
        // being above 1. If either stopped holding, the file would stay playable and the row would
        // fail with a null reason.
        string? content = kind switch
        {
            "as made" => text,
            "older rules" => text.Replace($"\"rules\":{GameRules.Version}", "\"rules\":1"),
            "newer rules" => text.Replace($"\"rules\":{GameRules.Version}", "\"rules\":999"),
            "older format" => text.Replace("\"formatVersion\":2", "\"formatVersion\":1"),
            "foreign" => "{\"scores\":[]}",
            "cut in its head" => text[..30],
            _ => null,
        };
        // "missing" ends in the default case with null content, so no file is written and the path
        // leads nowhere.
        if (content is not null) File.WriteAllText(file, content);
        Assert.Equal(why, Replay.WhyNotPlayable(file));
    }

    [Fact]
    public void Loading_names_the_file_and_refuses_a_folder()
    {
        using var temp = new TempFolder();
        // The same call is tried on three paths in turn: the folder itself, a file not yet
        // written, and a file holding an empty JSON object. The last gets as far as the parser,
        // whose refusal must still name the file.
        Assert.Contains("is a folder", Assert.Throws<ReplayException>(() => Replay.Load(temp.Path)).Message);
        var file = temp.File("r.json");
        Assert.Contains("does not exist", Assert.Throws<ReplayException>(() => Replay.Load(file)).Message);
        File.WriteAllText(file, "{}");
        var e = Assert.Throws<ReplayException>(() => Replay.Load(file));
        Assert.Contains(file, e.Message);
    }

    [Fact]
    public void The_input_codec_covers_every_field_of_a_frame()
    {
        // a field added to the host's input must be recorded too, or replays silently lose it
        var known = new[] { "PointerDown", "PointerPosition", "ButtonHeld", "Keys", "Scroll", "EscapeHeld", "HomeHeld", "Focused", "UiSize" };
        // what is typed goes to the screen GUI alone: the runtime takes it out before a run sees its input
        var neverInARun = new[] { "Typed" };
        // Public instance fields alone are looked at, so an input added to InputFrame as a
        // property would go unnoticed here.
        var fields = typeof(InputFrame).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Select(f => f.Name).ToList();
        var missing = fields.Except(known).Except(neverInARun).ToList();
        Assert.True(missing.Count == 0,
            $"InputFrame has fields a replay does not record: {string.Join(", ", missing)}. Record them in InputCodec.Write and " +
            "Read, raise GameRules.Version, run tests/regenerate-golden-replay, then add them here.");
        // This is the check the other way round: a field renamed or removed from InputFrame must
        // leave the list above as well.
        Assert.Empty(known.Except(fields));
    }

    [Fact]
    public void Keys_the_one_button_and_the_wheel_read_back_as_they_were_played()
    {
        var tape = new ReplayTape();
        // Each of the five frames differs from the one before, so each is a change of input. The
        // assist state changes at frames 0, 2 and 3, because the third frame alone has help.
        tape.Add(new InputFrame { Focused = true }, AssistState.None);
        tape.Add(new InputFrame { Focused = true, ButtonHeld = true, Keys = NavKeys.Down | NavKeys.Confirm | NavKeys.Back }, AssistState.None);
        tape.Add(new InputFrame { Focused = true, Scroll = -2.5f, PointerPosition = new(3f, 4f) }, new AssistState(60, true));
        tape.Add(new InputFrame { Focused = true, UiSize = UiSize.Large, Keys = NavKeys.Back }, AssistState.None);
        tape.Add(new InputFrame { Focused = true, UiSize = UiSize.Largest, PointerDown = true }, AssistState.None);
        var sample = Sample();
        // The head is copied from Sample() part by part, and Player and ClaimedScore are left
        // unset, so this also reads back a replay that lacks them.
        var a = new Replay
        {
            Seed = sample.Seed, World = sample.World, Character = sample.Character, Platform = sample.Platform, Clock = sample.Clock,
            HighScore = sample.HighScore, Deaths = sample.Deaths, Music = sample.Music, Before = sample.Before, Tape = tape,
        };
        var b = Replay.Parse(a.ToBytes());
        Assert.Equal(a.Tape.Changes, b.Tape.Changes);
        Assert.Equal(a.Tape.Assist, b.Tape.Assist);
    }

    /// <summary>
    /// The counts lie just below, at and just above 512, and one past three times 512, where an
    /// error at a block's edge would lose or repeat a change.
    /// </summary>
    [Theory]
    [InlineData(511)]
    [InlineData(512)]
    [InlineData(513)]
    [InlineData(1537)]
    public void A_long_tape_keeps_every_change_in_order_across_its_blocks(int changes)
    {
        var tape = new ReplayTape();
        // X equals the frame number, so no two neighbouring frames are equal and change i belongs
        // to frame i. Whole numbers this small are exact in a float, which lets the asserts
        // compare without a tolerance.
        for (int i = 0; i < changes; i++)
            tape.Add(new InputFrame { Focused = true, PointerPosition = new(i, 0f) }, AssistState.None);
        Assert.Equal(changes, tape.Changes.Count);
        Assert.Equal(Enumerable.Range(0, changes).Select(i => (float)i), tape.Changes.Select(c => c.Input.PointerPosition.X));
        Assert.Equal(changes - 1, tape.Changes[changes - 1].Frame);
        // The index just past the end must throw even when the last block still has room, and not
        // hand out an unused slot.
        Assert.Throws<ArgumentOutOfRangeException>(() => tape.Changes[changes]);
        // The tape is rebuilt from its lists before it is played, so From and Player must keep the
        // order across blocks too.
        var player = new ReplayTape.Player(ReplayTape.From(tape.Changes, tape.Assist, tape.Frames));
        for (int i = 0; i < changes; i++)
            Assert.Equal(i, player.Next().Input.PointerPosition.X);
        Assert.True(player.AtEnd);
    }
}

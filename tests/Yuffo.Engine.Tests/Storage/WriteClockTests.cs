using Yuffo.Engine.Core;
using Yuffo.Engine.Drawing;
using Yuffo.Engine.Input;
using Yuffo.Engine.Scenes;
using Yuffo.Engine.Storage;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Storage;

/// <summary>The store writes behind once a second of its clock: logic frames by default, the host's clock when it hands one in.</summary>
public class WriteClockTests
{
    private static (Runtime Runtime, string File, TempFolder Temp) Make(Func<double>? clock)
    {
        var temp = new TempFolder();
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        var file = temp.File("record.json");
        var runtime = new Runtime(new RuntimeOptions
        {
            Picture = EngineFixture.Picture,
            Catalogue = new SceneCatalogue().Add("T", s => s.Create("Scorer").Add(new Counter())),
            Store = SettingsStore.Open(file, log),
            Log = log,
            Resources = new Resources(new ResourceLocator(temp.Path, log)),
            WriteClock = clock,
        });
        runtime.Scenes.Open("T");
        return (runtime, file, temp);
    }

    private static void Step(Runtime r, int frames)
    {
        for (int i = 0; i < frames; i++) r.Step(new InputFrame { Focused = true });
    }

    private static int Written(string file) =>
        System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), "\"N\"\\s*:\\s*\"?(\\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value) : -1;

    [Fact]
    public void By_default_a_second_of_logic_frames_writes_the_record_again()
    {
        var (runtime, file, temp) = Make(null);
        using (temp)
        {
            Step(runtime, 1);
            Assert.Equal(1, Written(file)); // the first change goes at once
            Step(runtime, 30);
            Assert.Equal(1, Written(file));
            Step(runtime, 40);
            Assert.True(Written(file) > 31);
        }
    }

    [Fact]
    public void With_the_hosts_clock_only_its_seconds_write_the_record_again()
    {
        double now = 0;
        var (runtime, file, temp) = Make(() => now);
        using (temp)
        {
            Step(runtime, 1);
            Assert.Equal(1, Written(file));
            Step(runtime, 1200); // twenty seconds of frames within one instant of the host's clock
            Assert.Equal(1, Written(file));
            now = 1.5;
            Step(runtime, 1);
            Assert.Equal(1202, Written(file));
        }
    }

    /// <summary>Counts its frames into the store, so every frame has something to write.</summary>
    private sealed class Counter : Behaviour
    {
        private int _n;

        protected internal override void OnFrame() => Store.SetInt("N", ++_n);
    }
}

using System.Numerics;
using Yuffo.Art;
using Yuffo.Desktop.Hosting;
using Yuffo.Desktop.Window;
using Yuffo.Engine.Services;
using Yuffo.Engine.Storage;

namespace Yuffo.Desktop.Tests;

// The window's arithmetic only: no window is opened here.
public class WindowMathsTests
{
    [Theory]
    [InlineData(854, 480, 0f, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 0.42f, 2.2482f)]   // 16:9 is a hair narrower than the picture: thin bars above and below
    [InlineData(1280, 1024, 0f, 152.28f, 1.4988f)] // 5:4: bars above and below
    [InlineData(2000, 480, 573f, 0f, 1f)]          // very wide: bars left and right
    public void The_picture_is_letterboxed_as_large_as_fits(int w, int h, float x, float y, float scale)
    {
        var v = PictureView.Fit(w, h);
        Assert.Equal(scale, v.Scale, 3);
        Assert.Equal(x, v.X, 1);
        Assert.Equal(y, v.Y, 1);
        Assert.True(v.Width <= w + 0.01f && v.Height <= h + 0.01f);
        Assert.True(Math.Abs(v.Width - w) < 1f || Math.Abs(v.Height - h) < 1f, "one side fills the window");
    }

    [Fact]
    public void Window_points_map_to_picture_pixels_and_back()
    {
        var v = PictureView.Fit(1280, 1024);
        Assert.Equal(Vector2.Zero, v.WindowToPicture(new Vector2(v.X, v.Y)));
        var corner = v.WindowToPicture(new Vector2(v.X + v.Width, v.Y + v.Height));
        Assert.Equal(854f, corner.X, 2);
        Assert.Equal(480f, corner.Y, 2);
        // the camera's screen space has its origin bottom left
        var bottomLeft = v.FromScreen(Vector2.Zero);
        Assert.Equal(v.X, bottomLeft.X, 2);
        Assert.Equal(v.Y + v.Height, bottomLeft.Y, 2);
    }

    [Fact]
    public void The_canvas_spans_the_picture_height_centred_across()
    {
        var v = PictureView.Fit(854, 480);
        var centre = v.FromCanvas(new Vector2(960, 540));
        Assert.Equal(427f, centre.X, 2);
        Assert.Equal(240f, centre.Y, 2);
        Assert.Equal(0f, v.FromCanvas(new Vector2(0, 1080)).Y, 2);
        Assert.Equal(480f / 1080f, v.CanvasUnit, 4);
    }

    [Theory]
    [InlineData(new[] { 1 / 60.0 }, new[] { 1 })]
    [InlineData(new[] { 1 / 144.0, 1 / 144.0, 1 / 144.0 }, new[] { 0, 0, 1 })]           // a fast display steps every few draws
    [InlineData(new[] { 1 / 30.0, 1 / 30.0 }, new[] { 2, 2 })]                            // a slow one steps twice a draw
    [InlineData(new[] { 1.0, 0.0, 1 / 60.0 }, new[] { FrameClock.MaxStepsPerDraw, 0, 1 })] // a stall: the rest is dropped
    [InlineData(new[] { 0.01, 0.01, 0.01 }, new[] { 0, 1, 0 })]
    public void Real_time_becomes_whole_logic_frames(double[] seconds, int[] steps)
    {
        var clock = new FrameClock();
        Assert.Equal(steps, seconds.Select(s => clock.Advance(s)));
    }

    [Fact]
    public void Sixty_hertz_drawing_steps_exactly_one_frame_each_time()
    {
        var clock = new FrameClock();
        Assert.All(Enumerable.Range(0, 600).Select(_ => clock.Advance(1 / 60.0)), n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(100, 60)]
    [InlineData(80, 48)]
    [InlineData(60, 36)]
    public void A_slower_game_speed_runs_fewer_logic_frames_a_real_second(int percent, int frames)
    {
        var clock = new FrameClock();
        Assert.Equal(frames, Enumerable.Range(0, 60).Sum(_ => clock.Advance(1 / 60.0, percent / 100.0)));
    }

    [Theory]
    [InlineData(1.0, 0.004, 1 / 60.0 - 0.004)]
    [InlineData(0.6, 0.004, (1 / 60.0 - 0.004 * 0.6) / 0.6)]
    public void The_next_logic_frame_is_due_when_the_owed_time_makes_a_whole_frame(double speed, double waited, double due)
    {
        var clock = new FrameClock();
        Assert.Equal(0, clock.Advance(waited, speed));
        double left = clock.UntilNext(speed);
        Assert.Equal(due, left, 4);
        Assert.Equal(1, clock.Advance(left, speed)); // waiting exactly that long gives the frame, never a draw without one
    }
}

public class WindowPlaceTests
{
    private static readonly WindowPlace[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 80, 1281, 721, true)] // where it was left
    [InlineData(2000, 100, 854, 480, true)] // on the second monitor
    [InlineData(1880, 100, 854, 480, true)] // across the two
    [InlineData(3300, 100, 854, 480, false)] // past the right edge: the second monitor is gone, say
    [InlineData(-900, 100, 854, 480, false)] // left of every monitor
    [InlineData(100, 1060, 854, 480, false)] // its top below the bottom: nothing to grab it by
    [InlineData(100, 80, 300, 200, false)] // smaller than the window may be
    [InlineData(0, 0, 2500, 1400, false)] // larger than the monitor it is on
    public void A_kept_window_place_is_used_only_while_a_monitor_still_holds_it(int x, int y, int w, int h, bool kept)
    {
        var place = new WindowPlace(x, y, w, h);
        Assert.Equal(kept ? place : null, ScreenMode.Kept(place, TwoMonitors));
    }

    [Fact]
    public void The_window_place_is_kept_in_the_settings_and_a_damaged_one_dropped()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, "settings.json");
        var log = new Logger(TextWriter.Null, TextWriter.Null);
        var settings = PlayerSettings.Load(path, log);
        settings.Window = new WindowPlace(120, 90, 1068, 600);
        settings.Save(path);
        Assert.Equal(new WindowPlace(120, 90, 1068, 600), PlayerSettings.Load(path, log).Window);
        File.WriteAllText(path, "{\"window\": {\"x\": 1, \"y\": 2, \"width\": -5, \"height\": 3}, \"muted\": true}");
        var read = PlayerSettings.Load(path, log);
        Assert.Null(read.Window);
        Assert.True(read.Muted);
    }
}

public class ArtTextureQuadTests
{
    // a 100 × 100 picture of which the columns 10 to 39 were kept, drawn 200 × 200 centred on (500, 500)
    private static ArtTexture Cut(int x, int width) =>
        new(new Raylib_cs.Texture2D { Width = width * 2, Height = 200 }, 2f, new PixelBox(x, 0, width, 100), 100, 100);

    /// <summary>The window x range the quad covers before turning.</summary>
    private static (float Left, float Right) Span((Raylib_cs.Rectangle Source, Raylib_cs.Rectangle Target, Vector2 Origin) q) =>
        (q.Target.X - q.Origin.X, q.Target.X - q.Origin.X + q.Target.Width);

    [Theory]
    [InlineData(0, 100, false, 400f, 600f)]  // nothing cut: the whole quad
    [InlineData(10, 30, false, 420f, 480f)]  // the kept columns where they sat
    [InlineData(10, 30, true, 520f, 580f)]   // mirrored with the picture
    public void The_kept_part_is_drawn_where_it_sat_in_the_whole_picture(int x, int width, bool flip, float left, float right)
    {
        var q = Cut(x, width).Quad(new Vector2(500, 500), new Vector2(200, 200), flip, false)!.Value;
        var (l, r) = Span(q);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
        Assert.Equal(500f - 100f, q.Target.Y - q.Origin.Y, 3); // rows: nothing cut
        Assert.Equal(flip, q.Source.Width < 0);
    }

    [Fact]
    public void A_partly_filled_bar_shows_only_the_kept_part_left_of_the_fill()
    {
        var art = Cut(10, 30);
        var q = art.Quad(new Vector2(500, 500), new Vector2(200, 200), false, false, fill: 0.25f)!.Value;
        Assert.Equal((420f, 450f), Span(q));
        Assert.Equal(30f, q.Source.Width, 3); // half the kept texture
        Assert.Null(art.Quad(new Vector2(500, 500), new Vector2(200, 200), false, false, fill: 0.05f));
    }
}

// where a platform screen's buttons stand and what a click lands on
public class CardLayoutTests
{
    private sealed class BoardCard(IReadOnlyList<OverlayButton> buttons) : IOverlay
    {
        public bool IsShown => true;
        public string Title => "Leaderboard";
        public IReadOnlyList<string> Lines => ["", "", " 1.   120  2026-12-31 18:03"];
        public IReadOnlyList<OverlayButton> Buttons => buttons;
        public void Close() { }
    }

    [Fact]
    public void A_lines_second_button_stands_beside_its_first_and_each_takes_its_own_clicks()
    {
        var card = new BoardCard([new OverlayButton(2, "Watch", () => { }), new OverlayButton(2, "Race", () => { }, Column: 1)]);
        var first = CardLayout.LineButtonCentre(card, card.Buttons[0]);
        var second = CardLayout.LineButtonCentre(card, card.Buttons[1]);
        Assert.Equal(first.Y, second.Y);
        Assert.True(first.X - second.X > CardLayout.LineButtonSize.X, "the two do not overlap");
        var (centre, size) = CardLayout.Card(card);
        Assert.True(second.X - CardLayout.LineButtonSize.X / 2 > centre.X - size.X / 2, "the second is on the card");
        Vector2 Picture(Vector2 canvas) => new(canvas.X * PictureView.CanvasToPicture + (854 - 1920 * PictureView.CanvasToPicture) / 2,
                                               480 - canvas.Y * PictureView.CanvasToPicture);
        Assert.Equal(0, CardLayout.At(card, Picture(first)));
        Assert.Equal(1, CardLayout.At(card, Picture(second)));
    }
}

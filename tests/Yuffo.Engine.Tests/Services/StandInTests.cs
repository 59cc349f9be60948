using Yuffo.Engine.Core;
using Yuffo.Engine.Services;
using Yuffo.Engine.Tests.Core;

namespace Yuffo.Engine.Tests.Services;

public class StandInTests
{
    private static readonly AdvertCard Card = new("Kennel", new[] { "first line", "second line" });

    [Fact]
    public void A_service_that_draws_screens_is_shown_by_being_registered()
    {
        var f = new EngineFixture();
        var ads = new LocalAdvertising(f.Runtime, offline: false, Card);
        f.Runtime.Services.Add<IAdvertising>(ads);
        // Registering alone shows nothing: the overlay stays null until the service opens its
        // screen.
        Assert.Null(f.Runtime.Services.Overlay);
        ads.Show();
        Assert.Same(ads, f.Runtime.Services.Overlay);
    }

    [Fact]
    public void A_replaced_service_no_longer_shows_its_screens_and_one_registered_twice_counts_once()
    {
        var f = new EngineFixture();
        var first = new LocalAdvertising(f.Runtime, offline: false, Card);
        var second = new LocalAdvertising(f.Runtime, offline: false, Card);
        f.Runtime.Services.Add<IAdvertising>(first);
        f.Runtime.Services.Add<IAdvertising>(second);
        // This adds a second key for the same object, so the registry must not treat it as two
        // services or as a replacement of itself.
        f.Runtime.Services.Add(second); // the same service under its own type as well
        // The first advert does open its screen here, but it lost its IAdvertising place to the
        // second, so the registry must not find it.
        first.Show();
        Assert.Null(f.Runtime.Services.Overlay);
        second.Show();
        Assert.Same(second, f.Runtime.Services.Overlay);
        // One Close must clear the overlay although the service is registered under two types.
        second.Close();
        Assert.Null(f.Runtime.Services.Overlay);
    }

    [Fact]
    public void The_default_advert_is_the_games_own_card()
    {
        var f = new EngineFixture();
        var ads = new LocalAdvertising(f.Runtime, offline: false, Card);
        ads.Show();
        Assert.Equal("Kennel", ads.Title);
        Assert.Equal(Card.Lines, ads.Lines);
    }

    [Theory]
    [InlineData(3, 1, "1 of 3 earned")]
    [InlineData(5, 0, "0 of 5 earned")]
    public void The_achievements_screen_counts_the_games_own_achievements(int count, int unlocked, string line)
    {
        var f = new EngineFixture();
        using var temp = new TempFolder();
        // Ids run from ach1 to ach{count}, so the total on the screen can come only from this
        // list.
        var catalogue = Enumerable.Range(1, count).Select(i => new AchievementInfo($"ach{i}", $"Slot {i}", "", "none", null)).ToArray();
        var platform = new LocalGameServices(f.Runtime, temp.Path, offline: false, PlainWords.With(catalogue));
        platform.Activate();
        // Progress of 100 earns an achievement. With count 3 and unlocked 1 only ach1 is reported,
        // giving "1 of 3 earned"; with unlocked 0 the loop does not run.
        for (int i = 0; i < unlocked; i++) platform.ReportProgress(catalogue[i].Id, 100.0);
        platform.ShowAchievements();
        Assert.Equal(line, platform.Lines[0]);
    }

    [Fact]
    public void A_service_with_corner_cards_shows_them_by_being_registered_and_stops_when_replaced()
    {
        var f = new EngineFixture();
        var first = new CornerCard { Notice = "New best" };
        f.Runtime.Services.Add<INotice>(first);
        Assert.Equal("New best", f.Runtime.Services.Notice);
        // The replacement has a null Notice, so any text still showing would have come from the
        // replaced card.
        f.Runtime.Services.Add<INotice>(new CornerCard());
        Assert.Null(f.Runtime.Services.Notice);
    }

    private sealed class CornerCard : INotice
    {
        public string? Notice { get; init; }
    }
}

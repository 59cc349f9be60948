using Yuffo.Engine.Services;
using Yuffo.Engine.Services.Remote;

namespace Yuffo.Engine.Tests.Services;

public class SharedLeaderboardTests
{
    [Fact]
    public void The_platform_the_player_sets_up_hands_on_every_call_of_the_platform_not_its_do_nothing_default()
    {
        // a call added to the platform with a default would otherwise do nothing while a server is set
        var map = typeof(SharedLeaderboard).GetInterfaceMap(typeof(IGameServices));
        var defaulted = map.TargetMethods.Where(m => m.DeclaringType != typeof(SharedLeaderboard)).Select(m => m.Name).ToList();
        Assert.Empty(defaulted);
    }
}

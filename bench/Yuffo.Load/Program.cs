using Yuffo.Load;

// The shared leaderboard under load, on loopback addresses only, in bounded loops that stop by themselves:
//   seed    --postgres CONN --players N [--friends F] [--keyed K] [--daily-days D] [--daily-share S] --keys FILE
//           players with a best and friends, and D days' boards, written straight into the database
//   board   --servers URL[,URL…] --keys FILE [--path P] [--rate R] [--seconds S] [--warmup S]   a board asked R times a second, open loop
//   pages   --servers URL[,URL…] --path PATH [--rate R] [--seconds S] [--warmup S]   a public page or API answer asked R times a second, open loop
//   checks  --servers URL --replays DIR [--runs N]   N genuine runs from N players at once: how many are checked a second
//   flood   --servers URL --replays DIR [--seconds S]   one player floods with slow runs while honest players send theirs
// Each prints one JSON line of figures.
var options = Options.Read(args);
if (options is null)
{
    Console.Error.WriteLine("usage: Yuffo.Load seed|board|pages|checks|flood [--servers URL,…] [--postgres CONN] [--keys FILE] [--replays DIR] …");
    return 2;
}
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Number("--limit-seconds", 900)));
return options.Mode switch
{
    "seed" => await Seed.RunAsync(options, stop.Token),
    "board" => await Board.RunAsync(options, stop.Token),
    "pages" => await Pages.RunAsync(options, stop.Token),
    "checks" => await Checks.RunAsync(options, stop.Token),
    "flood" => await Flood.RunAsync(options, stop.Token),
    _ => 2,
};

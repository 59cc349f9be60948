/*
 * Picks one benchmark or check by the first command-line word and hands it the remaining
 * arguments, so each command reads its own options. The number the chosen command returns becomes
 * the process's exit code. With no word, or one the switch does not know, the usage text is
 * printed instead.
 */
using Yuffo.Bench;

// The length is tested first because args[0] would throw on an empty array. Names match exactly,
// case included. The slice drops the command name: "recording --wav a --trace b" passes on four
// strings, which RecordingCheck reads in pairs from index 0, so a leftover name would shift every
// pair.
return args.Length == 0 ? Usage() : args[0] switch
{
    "frame-cost" => FrameCost.Run(args[1..]),
    "load" => LoadCost.Run(args[1..]),
    "draw" => DrawCost.Run(args[1..]),
    "logic" => LogicCost.Run(args[1..]),
    "ghost" => GhostCost.Run(args[1..]),
    "launch" => LaunchCost.Run(args[1..]),
    "pacing" => Pacing.Run(args[1..]),
    "title" => TitleCost.Run(args[1..]),
    "hour" => HourCost.Run(args[1..]),
    "check" => CheckCost.Run(args[1..]),
    "recording" => RecordingCheck.Run(args[1..]),
    "levels" => Levels.Run(args[1..]),
    "access" => Access.Run(args[1..]),
    _ => Usage(),
};

// Returns 2 so a script can tell a mistyped command from a finished run; RecordingCheck.Run gives
// the same code when an option is missing.
static int Usage()
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Yuffo.Bench -- frame-cost --objects N --frames F [--warmup W] [--no-physics]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- load [--window-height PIXELS]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- draw [--world Sky|Space|Land|all] [--frames F] [--runs R] [--width W --height H]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- logic [--world Sky|Space|Land|Sea|all] [--minutes M]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- ghost [--minutes M] [--runs R]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- launch [--bare] [--full-screen] [--data-dir DIR] [--settle S --world Sky,Sea,...]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- pacing [--world NAME] [--frames F] [--full-screen] [--invincible] [--pause-at N] [--types]");
    // A --bare-paced above 0 replaces the comparison, so --frames and --runs then have no effect.
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- title [--frames F] [--runs R] [--bare-paced F] [--width W --height H]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- hour [--world NAME] [--minutes M]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- check --replay FILE [--runs N]");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- recording --wav FILE --trace FILE   (bench/recording-check.sh)");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- levels");
    Console.WriteLine("       dotnet run -c Release --project bench/Yuffo.Bench -- access [--world NAME|all] [--seconds S] [--width W --height H] [--shots DIR]");
    return 2;
}

using Yuffo.Bench;

return args.Length > 0 && args[0] == "frame-cost"
    ? FrameCost.Run(args[1..])
    : Usage();

static int Usage()
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Yuffo.Bench -- frame-cost --objects N --frames F [--warmup W] [--no-physics]");
    return 2;
}

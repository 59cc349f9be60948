using Yuffo.Desktop;

using var stop = new CancellationTokenSource();
// Ctrl+C ends the run the normal way, so the record is written through.
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
return App.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable, stop.Token);

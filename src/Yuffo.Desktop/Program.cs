/*
 * Runs the app with stop signals registered until it returns.
 */
using Yuffo.Desktop;
using Yuffo.Desktop.Hosting;

using var signals = new StopSignals();
return App.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable, signals.Token);

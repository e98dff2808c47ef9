/*
 * Runs a one-shot command when the arguments name one, otherwise the server.
 */
using Pictavo.Collector;
using Pictavo.Collector.Simulation;

return Commands.Run(args) ?? RunServer(args);

static int RunServer(string[] args)
{
    var app = CollectorApp.Build(args);
    app.Run();
    return 0;
}

using Pictavo.Collector.Security;

namespace Pictavo.Collector.Simulation;

/// <summary>The collector's one-shot commands; null when the arguments ask for the server.</summary>
internal static class Commands
{
    public static int? Run(string[] args)
    {
        if (args.Length == 0) return null;
        switch (args[0])
        {
            case "--new-token":
                string token = Secrets.NewToken();
                Console.WriteLine($"token (the kiosk's AnalyticsCollectorToken): {token}");
                Console.WriteLine($"hash (the collector's Collector:Kiosks:N:TokenHash): {Secrets.HashToken(token)}");
                return 0;
            case "--hash-token" when args.Length == 2:
                Console.WriteLine(Secrets.HashToken(args[1]));
                return 0;
            case "--hash-password":
                // Read from standard input, so the password stays out of the shell's history and the process list.
                Console.Error.Write("operator password: ");
                string? password = Console.ReadLine();
                if (string.IsNullOrEmpty(password))
                {
                    Console.Error.WriteLine("no password given");
                    return 2;
                }
                Console.WriteLine(Secrets.HashPassword(password));
                return 0;
            case "--simulate-fleet":
            case "--load-test":
                return FleetSimulator.Run(args);
            default:
                return null;
        }
    }
}

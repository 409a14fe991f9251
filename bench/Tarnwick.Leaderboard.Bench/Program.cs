using Tarnwick.Leaderboard.Bench;

// dotnet run -c Release --project bench/Tarnwick.Leaderboard.Bench -- [verify|submit|boards|memory|all]
//     [--postgres "Host=127.0.0.1;Port=...;Username=...;Database=postgres"] [--accounts 1000000] [--store sqlite|postgresql]
//     [--ties 0.3] (boards: that share of the accounts at one score) [--rounds 5 --per-round 1000 --clients 32 --warm-up 1000 --allocations]
//     (submit; --store also picks one)
// Every request goes to 127.0.0.1; each part is bounded in count and stops by itself.
var mode = args.FirstOrDefault(a => !a.StartsWith("--")) ?? "all";
string? Option(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
var postgres = Option("--postgres");
var accounts = int.Parse(Option("--accounts") ?? "1000000");
if (postgres is null) Console.WriteLine("(no --postgres ADMIN_CONNECTION_STRING: the PostgreSQL figures are skipped)");

if (mode is "verify" or "all") await VerifyBench.RunAsync();
if (mode is "submit" or "all") await SubmitBench.RunAsync(postgres, int.Parse(Option("--rounds") ?? "5"), int.Parse(Option("--per-round") ?? "1000"), Option("--store"),
    int.Parse(Option("--clients") ?? "32"), int.Parse(Option("--warm-up") ?? "1000"), args.Contains("--allocations"));
if (mode is "boards" or "all") await BoardBench.RunAsync(postgres, accounts, Option("--store"),
    double.Parse(Option("--ties") ?? "0", System.Globalization.CultureInfo.InvariantCulture));
if (mode is "memory" or "all") await MemoryBench.RunAsync();

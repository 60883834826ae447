using System.Globalization;
using BusRoute.Bench;

// Benchmarks, run by hand, never as tests:
//   dotnet run --project bench/BusRoute.Bench -c Release [-- game] [--json FILE] [--frames N] [--startup-runs N] [--msaa on|off]
//   dotnet run --project bench/BusRoute.Bench -c Release -- sim [--level N] [--json FILE]   (the headless simulation part alone)
//   dotnet run --project bench/BusRoute.Bench -c Release -- vehicle
//   dotnet run --project bench/BusRoute.Bench -c Release -- meshes LEVEL   (triangles by mesh name)
//   dotnet run --project bench/BusRoute.Bench -c Release -- profile LEVEL [--frames N]   (headless allocations by type; --no-sampler under a CPU profiler)
//   dotnet run --project bench/BusRoute.Bench -c Release -- saves [--file SAVE] [--games N]   (every single-byte change of a save, read back)
if (args.Length > 0 && args[0] == "saves")
{
    string? saveFile = null;
    int games = 60;
    for (int i = 1; i < args.Length; i++)
    {
        if (args[i] == "--file" && i + 1 < args.Length)
        {
            saveFile = args[++i];
        }
        else if (args[i] == "--games" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int g) && g >= 0)
        {
            games = g;
            i++;
        }
        else
        {
            Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: saves [--file SAVE] [--games N]");
            return 2;
        }
    }
    return SaveSweep.RunBench(saveFile, games);
}
string which = "game";
var options = new GameBenchOptions();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "game" or "vehicle" or "sim":
            which = args[i];
            break;
        case "meshes" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) && m is >= 1 and <= 20:
            which = "meshes";
            options = options with { ProfileLevel = m };
            i++;
            break;
        case "profile" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) && l is >= 1 and <= 20:
            which = "profile";
            options = options with { ProfileLevel = l };
            i++;
            break;
        case "--json" when i + 1 < args.Length:
            options = options with { JsonPath = args[++i] };
            break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0:
            options = options with { Frames = f };
            i++;
            break;
        case "--startup-runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0:
            options = options with { StartupRuns = r };
            i++;
            break;
        case "--level" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int one) && one is >= 1 and <= 20:
            options = options with { SimLevel = one };
            i++;
            break;
        case "--no-sampler":
            options = options with { NoSampler = true };
            break;
        case "--no-msaa":
            options = options with { Msaa = false };
            break;
        case "--msaa" when i + 1 < args.Length && args[i + 1] is "on" or "off":
            options = options with { Msaa = args[++i] == "on" };
            break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: [game|sim|vehicle|profile LEVEL|meshes LEVEL] [--json FILE] [--frames N] [--startup-runs N] [--msaa on|off]");
            return 2;
    }
}
switch (which)
{
    case "vehicle":
        VehicleBench.Run();
        return 0;
    case "sim":
        return GameBench.RunSimulation(options);
    case "meshes":
        MeshBench.Run(options.ProfileLevel);
        return 0;
    case "profile":
        ProfileBench.Run(options.ProfileLevel, options.Frames, sample: !options.NoSampler);
        return 0;
    default:
        return GameBench.Run(options);
}

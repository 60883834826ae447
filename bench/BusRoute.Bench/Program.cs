using BusRoute.Bench;

// Benchmarks, run by hand: dotnet run --project bench/BusRoute.Bench -c Release [-- name]
string which = args.Length > 0 ? args[0] : "vehicle";
switch (which)
{
    case "vehicle":
        VehicleBench.Run();
        return 0;
    default:
        Console.Error.WriteLine($"unknown benchmark '{which}'; known: vehicle");
        return 2;
}

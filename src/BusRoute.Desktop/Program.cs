using BusRoute.Content;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        using var log = new StandardLog(Path.Combine(dataDir, "busroute.log"));
        using var settings = new FileSettings(dataDir, log);
        var services = new EngineServices { Log = log, Settings = settings };
        var host = new HeadlessHost(services);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true });
        host.Load(0);
        int frames = options.Frames ?? 600;
        host.Step(frames, 1f / 60f);
        log.Info($"Ran {frames} frames headless.");
        return 0;
    }
}

using BusRoute.Platform;

// Writes a generation counter under three keys, one flush per generation, until killed.
// Every whole file must hold three equal values; a torn write would break that.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: BusRoute.KillProbe DIR");
    return 2;
}
var log = new MemoryLog();
using var store = new FileSettings(args[0], log);
int generation = store.GetInt("gen");
bool told = false;
while (true)
{
    generation++;
    store.SetInt("gen", generation);
    store.SetInt("copy", generation);
    store.SetFloat("half", generation / 2f);
    store.Flush();
    if (!told)
    {
        // Only after one whole write, so that every round of the test moves the counter on.
        Console.WriteLine("ready");
        Console.Out.Flush();
        told = true;
    }
}

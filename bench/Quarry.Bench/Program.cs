using System.Reflection;
using Quarry.Bench;

// Usage: dotnet run -c Release --project bench/Quarry.Bench -- [name filter ...]
// Runs every benchmark whose name contains one of the filters (all when none is given).
var filters = args;
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsInterface && !t.IsAbstract)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .Where(b => filters.Length == 0 || filters.Any(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
    .ToList();

if (benches.Count == 0)
{
    Console.Error.WriteLine("no benchmark matches: " + string.Join(' ', filters));
    return 2;
}

var report = new Report(Console.Out);
var failed = 0;
foreach (var bench in benches)
{
    try
    {
        bench.Run(report);
    }
    catch (Exception e)
    {
        failed++;
        Console.Error.WriteLine($"{bench.Name} failed: {e.GetType().Name}: {e.Message}");
    }
}
return failed == 0 ? 0 : 1;

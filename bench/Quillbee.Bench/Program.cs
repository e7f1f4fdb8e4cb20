/*
 * Finds the concrete IBenchSuite types in this assembly by reflection, runs the one whose Name
 * equals the first argument, and returns its result as the process exit code.
 */
namespace Quillbee.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        BenchMode.Quick = args.Contains(BenchMode.QUICK);
        // The flag is dropped wherever it stands, so args[0] is the suite name even when the flag
        // came first.
        args = args.Where(a => a != BenchMode.QUICK).ToArray();
        var suite = args.Length > 0 ? suites.FirstOrDefault(s => s.Name == args[0]) : null;
        if (suite == null)
        {
            Console.Error.WriteLine($"usage: Quillbee.Bench <suite> [options] [{BenchMode.QUICK}]");
            foreach (var s in suites) Console.Error.WriteLine($"  {s.Name,-12} {s.Description}");
            return 2;
        }
        return suite.Run(args[1..]);
    }
}

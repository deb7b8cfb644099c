/*
 * Finds the assembly's concrete benchmark classes by reflection, creates each through its
 * parameterless constructor, and runs the chosen ones in turn. Each gets a fresh report, printed
 * before the next starts. The exit code is 0 after a listing or a run, and 2 when nothing matches.
 */
using System.Reflection;

namespace Dashway.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(IBenchmark).IsAssignableFrom(t))
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "--list" or "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- NAME|all");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        // Names must match exactly and run in sorted order, not as typed; "all" counts only as the
        // first argument.
        var chosen = args[0] == "all" ? all : all.Where(b => args.Contains(b.Name)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named '{string.Join(", ", args)}'; --list shows them");
            return 2;
        }
        Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        Console.WriteLine();
        foreach (var b in chosen)
        {
            var report = new BenchReport();
            b.Run(report);
            report.Print($"{b.Name}: {b.Description}");
        }
        _ = Assembly.GetExecutingAssembly();
        return 0;
    }
}

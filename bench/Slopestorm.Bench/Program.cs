using System.Globalization;
using Slopestorm.Bench;

// Prints one "name: value unit" line per figure. An optional argument selects figures by prefix.
string prefix = args.Length > 0 ? args[0] : "";

var suites = new List<Func<IEnumerable<(string name, double value, string unit)>>>
{
    EngineBench.Run,
    TweenBench.Run,
};

foreach (var suite in suites)
{
    foreach (var (name, value, unit) in Filter(suite, prefix))
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
    }
}

static IEnumerable<(string name, double value, string unit)> Filter(
    Func<IEnumerable<(string name, double value, string unit)>> suite, string prefix)
{
    foreach (var figure in suite())
    {
        if (figure.name.StartsWith(prefix, StringComparison.Ordinal))
        {
            yield return figure;
        }
    }
}

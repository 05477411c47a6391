namespace Quarry.Bench;

/// <summary>
/// One benchmark. Implementations are found by reflection, so adding a file is enough.
/// Each figure is reported through <see cref="Report"/> as "name: value unit".
/// </summary>
public interface IBenchmark
{
    /// <summary>Short name used by the command-line filter, e.g. "engine.frame".</summary>
    string Name { get; }

    void Run(Report report);
}

public sealed class Report
{
    private readonly TextWriter _out;
    public Report(TextWriter output) => _out = output;

    public void Figure(string name, double value, string unit)
    {
        _out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
        _out.Flush();
    }
}

/*
 * Sorts a benchmark's samples once and reads its summary figures from the sorted array; at least
 * one sample is needed.
 */
namespace FirstScene.Bench;

/// <summary>Median, minimum and maximum of a set of samples.</summary>
public readonly record struct Stats(double Median, double Min, double Max)
{
    public static Stats Of(IReadOnlyCollection<double> samples)
    {
        var sorted = samples.Order().ToArray();
        var mid = sorted.Length / 2;
        // An even count averages the middle pair: 1, 2, 3, 4 gives 2.5.
        var median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        return new Stats(median, sorted[0], sorted[^1]);
    }

    public string Format(string unit) => $"median {Median:0.0} {unit}, min {Min:0.0}, max {Max:0.0}";
}

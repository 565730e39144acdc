using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Korvane.Bench.Startup;

/// <summary>The start-up lines' frame counts, and what those frames take at 30 frames per second.</summary>
public sealed class StartupColumns : ManualConfig
{
    public StartupColumns() => AddColumn(new FramesColumn(false), new FramesColumn(true));

    internal static string Key(string method, bool cold) => method + (cold ? "/cold" : "/warm");

    private sealed class FramesColumn(bool paced) : IColumn
    {
        public string Id => paced ? "Paced" : "Frames";
        public string ColumnName => paced ? "Paced at 30 fps" : "Frames";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => paced ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => paced ? "seconds the frames take at 30 frames per second" : "frames of the last run";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var cold = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == nameof(StartupBenchmarks.Cold))?.Value is true;
            var method = benchmarkCase.Descriptor.WorkloadMethod.Name;
            if (!StartupBenchmarks.TryFrames(Key(method, cold), out var frames)) return "-";
            // the frames of the whole start-up include those that pass while downloads and copies run in
            // real time beside the driven clock: only the delay and the pacing are paced frames
            if (paced && method == nameof(StartupBenchmarks.StartGameToInitOK)) return "-";
            return paced ? (frames / 30.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s" : frames.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    }
}

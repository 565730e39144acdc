/*
 * Measures the content packer on the content folder found by walking up from the running binary to
 * the solution file; both benchmarks share one packer and one temporary folder, which cleanup
 * deletes.
 */
using BenchmarkDotNet.Attributes;
using Korvane.Pack;
using Korvane.Pack.Packing;
using Korvane.Pack.Templates;

namespace Korvane.Bench.Bundles;

/// <summary>Packing the repository's sample content: everything but the writing, and a full pack into a fresh folder.</summary>
[MemoryDiagnoser]
public class PackContentBench
{
    private string _content = "";
    private string _out = "";
    private ContentPacker _packer = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The walk continues up to the root, but the length check keeps the nearest match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (_content.Length == 0 && File.Exists(Path.Combine(dir.FullName, "Korvane.sln"))) _content = Path.Combine(dir.FullName, "content");
        if (_content.Length == 0) throw new InvalidOperationException("content folder not found");
        _packer = new ContentPacker(PackComponents.Registry());
        _out = Directory.CreateTempSubdirectory("korvane-pack-bench-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_out, true);

    [Benchmark]
    public int StageSampleContent() => _packer.Stage(_content, _out).Files.Count;

    [Benchmark]
    public int PackSampleContentFresh()
    {
        // A new name per call gives each pack a target that does not exist yet; deleting it
        // afterwards is inside the measured time.
        var target = Path.Combine(_out, Guid.NewGuid().ToString("N"));
        var n = _packer.Pack(_content, target).Files.Count;
        Directory.Delete(target, true);
        return n;
    }
}

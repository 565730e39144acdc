namespace Brenmark.Raylib.Text;

/// <summary>
/// A font installed on the system: its file, the face inside it and, when the platform tells us, the code
/// points it covers (sorted, inclusive ranges) so we need not open it to know.
/// </summary>
public sealed class SystemFontEntry(string path, int faceIndex, IReadOnlyList<(int First, int Last)>? coverage)
{
    public string Path { get; } = path;
    public int FaceIndex { get; } = faceIndex;
    public IReadOnlyList<(int First, int Last)>? Coverage { get; } = coverage;

    /// <summary>True when the code point may be in the font: known ranges say so, or nothing is known.</summary>
    public bool MayCover(int codePoint)
    {
        if (Coverage is null) return true;
        int lo = 0, hi = Coverage.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var (first, last) = Coverage[mid];
            if (codePoint < first) hi = mid - 1;
            else if (codePoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public override string ToString() => FaceIndex == 0 ? Path : $"{Path}#{FaceIndex}";
}

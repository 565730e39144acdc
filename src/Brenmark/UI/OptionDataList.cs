namespace Brenmark.UI;

/// <summary>The choices of a dropdown, in order.</summary>
public sealed class OptionDataList
{
    public List<OptionData> Options { get; set; } = [];
}

using System.Collections;
using System.Globalization;
using Brenmark.UI;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>Appends one option per element, with the element's text form, in list order.</summary>
    public static void AddDropValue(Dropdown Drop, IList sValue)
    {
        ArgumentNullException.ThrowIfNull(Drop);
        ArgumentNullException.ThrowIfNull(sValue);
        if (sValue.Count == 0) return;
        var texts = new List<string>(sValue.Count);
        foreach (var v in sValue) texts.Add(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");
        Drop.AddOptions(texts);
    }

    /// <summary>Removes the first option whose text is sValue; false when there is none.</summary>
    public static bool RemDropValue(Dropdown Drop, string sValue)
    {
        ArgumentNullException.ThrowIfNull(Drop);
        var index = Drop.Options.FindIndex(o => o.Text == sValue);
        if (index < 0) return false;
        Drop.Options.RemoveAt(index);
        // keeps the choice in range and the caption current
        Drop.SetValueWithoutNotify(Drop.Value);
        return true;
    }

    /// <summary>Removes every option.</summary>
    public static bool ClearDropValue(Dropdown Drop)
    {
        ArgumentNullException.ThrowIfNull(Drop);
        Drop.ClearOptions();
        return true;
    }
}

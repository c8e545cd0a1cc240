using System.Globalization;
using System.Text;

namespace mystream;

// Text forms used by the records' ToString (for logs).
public sealed partial class VarData
{
    /// <summary>"[" + the bytes in decimal joined by "," + "]".</summary>
    public static string StringFromList(byte[]? value)
    {
        if (value == null || value.Length == 0) return "[]";
        var sb = new StringBuilder("[");
        for (var i = 0; i < value.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(value[i]);
        }
        return sb.Append(']').ToString();
    }

    /// <summary>"[" + the elements' texts joined by "," + "]"; records by their ToString.</summary>
    public static string StringFromList<T>(List<T>? value)
    {
        if (value == null || value.Count == 0) return "[]";
        var sb = new StringBuilder("[");
        for (var i = 0; i < value.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(StringFromValue(value[i]));
        }
        return sb.Append(']').ToString();
    }

    /// <summary>One value's text, numbers in the invariant culture so that logs read the same everywhere.</summary>
    public static string StringFromValue<T>(T value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

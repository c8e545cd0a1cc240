using System.Globalization;
using Engine.UI;

namespace Framework;

/// <summary>Reading whole numbers out of the dialogs' input fields.</summary>
internal static class DialogParse
{
    public static bool Int(InputField? f, out int value)
    {
        value = 0;
        return f != null && int.TryParse(f.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}

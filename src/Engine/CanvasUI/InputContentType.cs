namespace Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any text.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, one decimal point and an optional leading minus.</summary>
    DecimalNumber,
    /// <summary>Letters and digits (any script).</summary>
    Alphanumeric,
    /// <summary>Any text, shown as asterisks and never copied to the clipboard.</summary>
    Password,
    /// <summary>Digits only, shown as asterisks.</summary>
    Pin,
}

/// <summary>What Enter does in an <see cref="InputField"/>.</summary>
public enum InputLineType
{
    /// <summary>One line; Enter submits.</summary>
    SingleLine,
    /// <summary>Several lines (pasted text keeps its breaks); Enter submits.</summary>
    MultiLineSubmit,
    /// <summary>Several lines; Enter starts a new line.</summary>
    MultiLineNewline,
}

namespace Framework;

/// <summary>
/// Something that asks the designer for a file or a folder and answers later on the main
/// thread: the path chosen, or null for no choice (cancelled).
/// </summary>
public interface IFileChooser
{
    void OpenFile(string title, IReadOnlyList<DialogFilter> filters, string? initialDir, Action<string?> done);

    void ChooseFolder(string title, string? initialDir, Action<string?> done);
}

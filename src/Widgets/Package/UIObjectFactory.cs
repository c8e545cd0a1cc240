namespace Widgets;

/// <summary>
/// Lets the application build its own component classes for package items: an extension for
/// "ui://Package/Item" is constructed instead of the kind the design names, then filled by the package.
/// </summary>
public static class UIObjectFactory
{
    private static readonly Dictionary<string, Func<UIComponent>> Extensions = new(StringComparer.Ordinal);

    public static void SetPackageItemExtension(string url, Func<UIComponent> creator)
    {
        if (!url.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal)) throw new ArgumentException($"'{url}' is not a package item URL (ui://Package/Item).", nameof(url));
        Extensions[url] = creator ?? throw new ArgumentNullException(nameof(creator));
    }

    public static void RemovePackageItemExtension(string url) => Extensions.Remove(url);

    internal static UIComponent NewComponent(string url, string type)
    {
        if (Extensions.TryGetValue(url, out var make)) return make();
        return type switch
        {
            "button" => new UIButton(),
            "label" => new UILabel(),
            "progress" => new UIProgressBar(),
            "slider" => new UISlider(),
            "window" => new UIWindow(),
            _ => new UIComponent(),
        };
    }
}

using System.Text;
using Widgets;

namespace Framework;

/// <summary>
/// Finds the named parts of a UI package component by child path ("a/b/c") with typed getters
/// that log a readable error when a part is missing or of another kind.
/// </summary>
public static class FTool
{
    /// <summary>
    /// The object at child path <paramref name="s"/> below <paramref name="view"/> ("" gives the view);
    /// each name is a direct child of the previous component.
    /// </summary>
    public static UIObject? GetGObject(UIComponent view, string s, bool isShowError = true)
    {
        if (string.IsNullOrEmpty(s)) return view;
        UIObject? o = view;
        UIComponent level = view;
        foreach (var name in s.Split('/'))
        {
            // Walking through something that is not a component is the caller's mistake.
            var c = o as UIComponent ?? throw new InvalidCastException($"FTool.GetGObject: '{GetPathName(o)}' is not a component (path {s}).");
            level = c;
            o = c.GetChild(name);
            if (o == null) break;
        }
        if (o == null && isShowError) LogMissing(view, s, level);
        return o;
    }

    // The line names what exists where the walk stopped, so a misspelt name is seen at once.
    private static void LogMissing(UIComponent view, string s, UIComponent level) =>
        Loger.Error("FTool.GetGObject 获取UI子组件出错:" + view.Name + "|" + GetPathName(view) + " | " + s
                    + " (" + GetPathName(level) + " has: " + DescribeChildren(level) + ")");

    /// <summary>The names and kinds of a component's children, for error messages ("bag:UIButton, title:UITextField").</summary>
    public static string DescribeChildren(UIComponent c)
    {
        if (c.NumChildren == 0) return "no children";
        var sb = new StringBuilder();
        foreach (var child in c.Children)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(child.Name.Length == 0 ? "(noname)" : child.Name).Append(':').Append(child.GetType().Name);
        }
        return sb.ToString();
    }

    private static T? Get<T>(UIComponent view, string s, bool isShowError) where T : UIObject
    {
        var o = GetGObject(view, s, isShowError);
        if (o == null) return null;
        if (o is T t) return t;
        if (isShowError)
            Loger.Error("FTool.GetGObject 获取UI子组件出错:" + view.Name + "|" + GetPathName(view) + " | " + s
                        + " (is a " + o.GetType().Name + ", not a " + typeof(T).Name + ")");
        return null;
    }

    public static UIButton? GetGButton(UIComponent view, string s, Action? onClick = null, bool isShowError = true)
    {
        var b = Get<UIButton>(view, s, isShowError);
        if (b != null && onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    public static UIButton? GetGButton(UIComponent view, string s, Action<EventContext> onClick, bool isShowError = true)
    {
        var b = Get<UIButton>(view, s, isShowError);
        if (b != null && onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    public static UITextField? GetGTextField(UIComponent view, string s, bool isShowError = true) => Get<UITextField>(view, s, isShowError);

    public static UITextField? GetGTextField(UIComponent view, string s, string defStr, bool isShowError = true)
    {
        var t = Get<UITextField>(view, s, isShowError);
        if (t != null) t.Text = defStr;
        return t;
    }

    public static UIRichText? GetGRichText(UIComponent view, string s, bool isShowError = true) => Get<UIRichText>(view, s, isShowError);
    public static UITextInput? GetGTextInput(UIComponent view, string s, bool isShowError = true) => Get<UITextInput>(view, s, isShowError);
    public static UIProgressBar? GetGProgress(UIComponent view, string s, bool isShowError = true) => Get<UIProgressBar>(view, s, isShowError);
    public static UISlider? GetGSlider(UIComponent view, string s, bool isShowError = true) => Get<UISlider>(view, s, isShowError);
    public static UIList? GetGList(UIComponent view, string s, bool isShowError = true) => Get<UIList>(view, s, isShowError);
    public static UILoader? GetGLoader(UIComponent view, string s, bool isShowError = true) => Get<UILoader>(view, s, isShowError);
    public static UIComponent? GetGCom(UIComponent view, string s, bool isShowError = true) => Get<UIComponent>(view, s, isShowError);
    public static UIImage? GetGImage(UIComponent view, string s, bool isShowError = true) => Get<UIImage>(view, s, isShowError);
    public static UILabel? GetGLabel(UIComponent view, string s, bool isShowError = true) => Get<UILabel>(view, s, isShowError);
    public static UIGroup? GetGGroup(UIComponent view, string s, bool isShowError = true) => Get<UIGroup>(view, s, isShowError);
    public static UIGraph? GetGGraph(UIComponent view, string s, bool isShowError = true) => Get<UIGraph>(view, s, isShowError);

    /// <summary>The component reached by all names of <paramref name="s"/> but the last, and that last name.</summary>
    private static (UIComponent? Owner, string Last) SplitOwner(UIComponent view, string s)
    {
        int slash = s.LastIndexOf('/');
        if (slash < 0) return (view, s);
        return (GetGObject(view, s[..slash], false) as UIComponent, s[(slash + 1)..]);
    }

    /// <summary>The transition named by the last part of <paramref name="s"/> on the component the rest leads to.</summary>
    public static Transition? GetGTransition(UIComponent view, string s, bool isShowError = true)
    {
        var (owner, last) = SplitOwner(view, s);
        var t = owner?.GetTransition(last);
        if (t == null && isShowError) Loger.Error("FTool.GetGTransition 获取UI子组件出错:" + view.Name + " | " + s);
        return t;
    }

    /// <summary>The controller named by the last part of <paramref name="s"/>; <paramref name="onChanged"/> joins its change event.</summary>
    public static Controller? GetGController(UIComponent view, string s, Action? onChanged = null, bool isShowError = true)
    {
        var (owner, last) = SplitOwner(view, s);
        var c = owner?.GetController(last);
        if (c == null)
        {
            if (isShowError) Loger.Error("FTool.GetGController 获取UI子组件出错:" + view.Name + " | " + s);
            return null;
        }
        if (onChanged != null) c.OnChanged.Add(onChanged);
        return c;
    }

    /// <summary>True for a null object, logging the missing-part error when asked.</summary>
    public static bool IsNull(UIComponent view, string s, object? obj, bool isShowError = true)
    {
        if (obj != null) return false;
        if (isShowError) LogMissing(view, s, view);
        return true;
    }

    /// <summary>Names from the top-most ancestor down to <paramref name="obj"/>, "(noname)" for empty names; "" for null.</summary>
    public static string GetPathName(UIObject? obj)
    {
        if (obj == null) return "";
        var names = new List<string>();
        for (var o = obj; o != null; o = o.Parent) names.Add(o.Name.Length == 0 ? "(noname)" : o.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>True when the object and every ancestor are alive and visible.</summary>
    public static bool IsVisible(UIObject? obj)
    {
        if (obj == null) return false;
        for (var o = obj; o != null; o = o.Parent)
            if (o.IsDisposed || !o.InternalVisible) return false;
        return true;
    }

    /// <summary>Names from the top-most ancestor joined with "/", empty names left empty; "" for null.</summary>
    internal static string GetRawPathName(UIObject? obj)
    {
        if (obj == null) return "";
        var sb = new StringBuilder();
        var stack = new Stack<string>();
        for (var o = obj; o != null; o = o.Parent) stack.Push(o.Name);
        while (stack.Count > 0)
        {
            sb.Append(stack.Pop());
            if (stack.Count > 0) sb.Append('/');
        }
        return sb.ToString();
    }
}

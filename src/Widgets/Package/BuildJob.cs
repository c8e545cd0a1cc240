/*
 * Turns a parsed component design into live objects by walking it depth first with an explicit
 * stack, so the walk can stop after a given number of objects and go on later from the same place.
 * The constructor makes the outermost component and stacks it; Step then creates children,
 * stacking a further frame for a nested component. When a frame has no children left, a second
 * pass wires up what needs the siblings in place, such as groups, relations and gears. Callers
 * repeat Step until Done, or use RunToEnd.
 */
using Engine;

namespace Widgets;

/// <summary>
/// Builds one design component and everything in it, one object per step, so the same code
/// serves synchronous creation (all steps at once) and asynchronous creation (a budget per frame).
/// </summary>
internal sealed class BuildJob
{
    /// <summary>
    /// State of one component under construction; the top of the stack is the one now receiving
    /// children.
    /// </summary>
    private sealed class Frame
    {
        public required UIPackage Package;
        public required ComponentDef Def;
        public required UIComponent Component;
        /// <summary>
        /// The child entry that placed this component in its parent, or null for the outermost one;
        /// Finish takes size and value overrides from it.
        /// </summary>
        public ObjectDef? Instance;
        public int Next;
        /// <summary>
        /// Runs parallel to Def.Children: entry i was made from child i, which Finish relies on to
        /// pair them.
        /// </summary>
        public readonly List<UIObject> Created = new();
    }

    private readonly Stack<Frame> _stack = new();

    public BuildJob(UIPackage package, ComponentDef def, Action<UIObject?>? callback = null)
    {
        Callback = callback;
        Result = Shell(package, def);
        _stack.Push(new Frame { Package = package, Def = def, Component = Result });
    }

    /// <summary>
    /// Exists before its children do, so it can be disposed after a failed build; it is complete
    /// when Done is true.
    /// </summary>
    public UIComponent Result { get; }
    public Action<UIObject?>? Callback { get; }
    public bool Done => _stack.Count == 0;

    /// <summary>Runs steps while <paramref name="budget"/> lasts; each created object costs one.</summary>
    public void Step(ref int budget)
    {
        // Finishing a frame is free but still needs budget left: with three leaf children and a
        // budget of 3, the third child uses it up and Finish waits for the next call.
        while (_stack.Count > 0 && budget > 0)
        {
            var f = _stack.Peek();
            if (f.Next >= f.Def.Children.Count)
            {
                // Nested frames sit above their parent, so a child component is finished before
                // its parent is.
                _stack.Pop();
                Finish(f);
                continue;
            }
            var od = f.Def.Children[f.Next++];
            budget--;
            if (od.Type == "component")
            {
                var (pkg, cdef) = Resolve(f.Package, od.Src!, od.Where);
                var shell = Shell(pkg, cdef);
                // The instance's size is held back until Finish, when the shell's children exist
                // and have their relations at the design's size.
                ApplyCommon(shell, od, includeSize: false);
                f.Component.AddChild(shell);
                f.Created.Add(shell);
                _stack.Push(new Frame { Package = pkg, Def = cdef, Component = shell, Instance = od });
            }
            else
            {
                var obj = Leaf(f.Package, od);
                ApplyCommon(obj, od, includeSize: true);
                f.Component.AddChild(obj);
                f.Created.Add(obj);
                AfterCommon(f.Package, obj, od);
            }
        }
    }

    public void RunToEnd()
    {
        int budget = int.MaxValue;
        Step(ref budget);
    }

    /// <summary>
    /// A plain src names a component of the same package, which the parser has checked; a URL is
    /// looked up now, so its package must be loaded by the time of building.
    /// </summary>
    internal static (UIPackage, ComponentDef) Resolve(UIPackage from, string src, string where)
    {
        if (!src.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal)) return (from, from.Def.Components[src]);
        var (pkgName, item) = UIPackage.SplitUrl(src);
        var pkg = UIPackage.GetByName(pkgName)
            ?? throw new PackageException($"Package '{from.Name}': {where}: src '{src}' needs package '{pkgName}', which is not loaded.");
        if (!pkg.Def.Components.TryGetValue(item, out var def))
            throw new PackageException($"Package '{from.Name}': {where}: src '{src}': package '{pkgName}' has no component '{item}'.");
        return (pkg, def);
    }

    /// <summary>
    /// Makes a component with its own settings and controllers but no children; Step adds those,
    /// and the gears set in Finish need the controllers.
    /// </summary>
    private static UIComponent Shell(UIPackage pkg, ComponentDef def)
    {
        var url = UIPackage.GetItemUrl(pkg.Name, def.Name);
        var c = UIObjectFactory.NewComponent(url, def.Type);
        c.Name = def.Name;
        c.ResourceUrl = url;
        c.SetSize(def.Width, def.Height);
        c.Opaque = def.Opaque;
        c.Overflow = def.Overflow;
        if (c is UIButton b) b.Mode = def.Mode;
        if (c is UIProgressBar p)
        {
            p.TitleType = def.TitleType;
            p.Min = def.Min; p.Max = def.Max; p.Value = def.Value;
        }
        foreach (var cd in def.Controllers)
        {
            var ctrl = new Controller(cd.Name, cd.Pages);
            c.AddController(ctrl);
            ctrl.SetSelectedIndex(cd.Selected, false);
        }
        return c;
    }

    /// <summary>
    /// Makes an object that has no design of its own to expand. Sizes set here are defaults that
    /// ApplyCommon overrides where the design gives a width or height.
    /// </summary>
    private static UIObject Leaf(UIPackage pkg, ObjectDef od)
    {
        switch (od.Type)
        {
            case "graph":
            {
                var g = new UIGraph { Shape = od.Shape, FillColor = od.Fill, LineSize = od.LineSize, LineColor = od.LineColor };
                g.SetSize(100, 100);
                return g;
            }
            case "image":
            {
                var img = new UIImage { Color = od.Color };
                var (ipkg, idef) = pkg.ResolveImage(od.Src!, od.Where);
                img.SetSize(idef.Width, idef.Height);
                // Passes a loading function instead of a texture, so this step does not call
                // LoadImage itself; the size comes from the design.
                img.SetDeferredTexture(() => ipkg.LoadImage(idef));
                return img;
            }
            case "text" or "richtext" or "input":
            {
                UITextField t = od.Type switch { "richtext" => new UIRichText(), "input" => new UITextInput(), _ => new UITextField() };
                if (od.FontSize is { } fs) t.FontSize = fs;
                if (od.TextColor is { } tc) t.Color = tc;
                if (od.Font != null) t.Font = od.Font;
                t.Align = od.Align;
                t.VerticalAlign = od.VAlign;
                if (od.Type != "input") t.SingleLine = od.SingleLine;
                if (od.LineSpacing is { } ls) t.LineSpacing = ls;
                // A text given a width wraps at it unless the design asks for sizing to the text.
                t.AutoSize = od.AutoSize ?? (od.Type == "input" || od.Width != null ? AutoSizeType.None : AutoSizeType.Both);
                if (t is UITextInput ti)
                {
                    if (od.Prompt != null) ti.PromptText = od.Prompt;
                    ti.MaxLength = od.MaxLength;
                    ti.DisplayAsPassword = od.Password;
                    if (od.Restrict != null) ti.Restrict = od.Restrict;
                }
                t.Text = od.Text ?? "";
                return t;
            }
            case "loader":
            {
                var l = new UILoader { Fill = od.LoaderFill, AutoSize = od.LoaderAutoSize, Color = od.Color };
                l.SetSize(100, 100);
                return l;
            }
            case "group": return new UIGroup();
            case "list":
            {
                // A plain item name is completed to a URL with the package it was written in.
                var list = new UIList
                {
                    Layout = od.Layout, LineGap = od.LineGap, ColumnGap = od.ColumnGap, SelectionMode = od.Selection,
                    DefaultItem = od.Src == null ? "" : od.Src.StartsWith(UIPackage.UrlPrefix) ? od.Src : UIPackage.GetItemUrl(pkg.Name, od.Src),
                };
                list.SetSize(200, 300);
                return list;
            }
            default: throw new PackageException($"Package '{pkg.Name}': {od.Where}: unknown object type '{od.Type}'.");
        }
    }

    /// <summary>
    /// An empty name keeps the one the object has, so a nested component then goes by its design's
    /// name. A width given alone leaves the height as it was: a 100 by 100 graph with width 40
    /// becomes 40 by 100.
    /// </summary>
    private static void ApplyCommon(UIObject o, ObjectDef od, bool includeSize)
    {
        if (od.Name.Length > 0) o.Name = od.Name;
        if (includeSize && (od.Width != null || od.Height != null)) o.SetSize(od.Width ?? o.Width, od.Height ?? o.Height);
        o.SetXY(od.X, od.Y);
        o.SetScale(od.ScaleX, od.ScaleY);
        o.SetPivot(od.PivotX, od.PivotY, od.Anchor);
        o.Rotation = od.Rotation;
        o.Alpha = od.Alpha;
        o.Visible = od.Visible;
        if (od.Touchable is { } t) o.Touchable = t;
    }

    private static void AfterCommon(UIPackage pkg, UIObject o, ObjectDef od)
    {
        switch (o)
        {
            case UILoader l when !string.IsNullOrEmpty(od.Url):
                // A URL stays as it is, a name found in this package becomes a package URL, and
                // other text is handed to the loader unchanged.
                l.Url = od.Url!.StartsWith(UIPackage.UrlPrefix) || !pkg.Def.Components.ContainsKey(od.Url!) && !pkg.Def.Images.ContainsKey(od.Url!)
                    ? od.Url! : UIPackage.GetItemUrl(pkg.Name, od.Url!);
                break;
            case UIList list:
                if (od.Virtual) list.SetVirtual();
                if (od.NumItems > 0) list.NumItems = od.NumItems;
                break;
        }
    }

    private void Finish(Frame f)
    {
        var c = f.Component;
        var defs = f.Def.Children;
        // A second pass is needed because an entry may name a sibling that comes after it in the
        // design.
        for (int i = 0; i < f.Created.Count; i++)
        {
            var obj = f.Created[i];
            var od = defs[i];
            if (od.Group != null) obj.Group = FindCreated(f, od.Group) as UIGroup;
            foreach (var r in od.Relations)
            {
                // An empty target means the parent component and "root" the UI root; other names
                // were checked by the parser, so the lookup finds a sibling.
                UIObject target = r.Target.Length == 0 ? c : r.Target == "root" ? UIRoot.Instance : FindCreated(f, r.Target)!;
                obj.AddRelation(target, r.Type);
            }
            if (od.Gear is { } g)
            {
                var gear = new Gear();
                if (g.DisplayController != null)
                {
                    var ctrl = c.GetController(g.DisplayController)!;
                    gear.DisplayController = ctrl;
                    gear.DisplayPages = new HashSet<int>(g.DisplayPages!.Select(ctrl.GetPageIndex));
                }
                if (g.XYController != null)
                {
                    var ctrl = c.GetController(g.XYController)!;
                    gear.XYController = ctrl;
                    gear.XYPages = g.XYPages!.ToDictionary(kv => ctrl.GetPageIndex(kv.Key), kv => kv.Value);
                }
                obj.Gear = gear;
            }
        }
        // Comes after the loop so that the gears are in place when the selected pages are applied;
        // group bounds are computed after that.
        foreach (var ctrl in c.Controllers) c.ApplyController(ctrl);
        for (int i = 0; i < f.Created.Count; i++) if (f.Created[i] is UIGroup grp) grp.UpdateBounds();
        foreach (var td in f.Def.Transitions)
        {
            var t = new Transition(c, td.Name) { AutoPlay = td.AutoPlay, AutoPlayTimes = td.AutoPlayTimes };
            foreach (var it in td.Items)
                t.AddItem(new TransitionItem { Time = it.Time, Duration = it.Duration, TargetName = it.TargetName, Property = it.Property, From = it.From, To = it.To, Ease = it.Ease, Label = it.Label });
            c.AddTransition(t);
        }
        if (f.Instance is { } inst && (inst.Width != null || inst.Height != null))
            c.SetSize(inst.Width ?? c.Width, inst.Height ?? c.Height);
        // A failing hook is logged and the component stays in use; the overrides below come later,
        // so they replace what the hook set.
        try { c.OnConstruct(); }
        catch (Exception e) { Log.Exception(e); }
        if (f.Instance is { } o)
        {
            if (c is UILabel lbl)
            {
                if (o.Title != null) lbl.Title = o.Title;
                if (o.Icon != null) lbl.Icon = o.Icon;
            }
            if (c is UIButton btn && o.Selected is { } sel) btn.Selected = sel;
            if (c is UIProgressBar pb)
            {
                if (o.Min is { } mn) pb.Min = mn;
                if (o.Max is { } mx) pb.Max = mx;
                if (o.Value is { } v) pb.Value = v;
            }
        }
        // Starts once size, hook and overrides are done, so playing begins from the finished
        // component.
        foreach (var t in c.Transitions) if (t.AutoPlay) t.Play(null, t.AutoPlayTimes);
    }

    /// <summary>
    /// The first object with the name wins when siblings share one; null when there is none.
    /// </summary>
    private static UIObject? FindCreated(Frame f, string name)
    {
        foreach (var o in f.Created) if (o.Name == name) return o;
        return null;
    }
}

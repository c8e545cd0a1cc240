/*
 * Turns a JSON package source into a PackageDef in two stages: a reading pass that converts the
 * entries and records where they came from, then cross checks that need the whole package, such as
 * references between components. Both raise faults through Fail, and where the fault is caught
 * decides its reach. Inside one image or component it is recorded in Faults and that entry is
 * dropped; outside, as for a missing name or a containment cycle, it leaves Parse and no package
 * results. One parser instance serves one source, since it holds the package name used in
 * messages.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>
/// Reads and checks a package source (JSON, see src/Widgets/README.md). Every fault is a
/// <see cref="PackageException"/> naming the package, the source and the place in it; unknown
/// keys are faults too, so typing mistakes do not silently drop a design's settings.
/// </summary>
internal sealed class PackageParser
{
    /// <summary>
    /// The keys accepted at each level of the source. A new setting needs its key here as well as
    /// code that reads it, or CheckKeys rejects the entry.
    /// </summary>
    private static readonly string[] RootKeys = { "name", "images", "components" };
    private static readonly string[] ImageKeys = { "file", "width", "height" };
    private static readonly string[] ComponentKeys = { "type", "width", "height", "opaque", "overflow", "mode", "titleType", "min", "max", "value", "controllers", "children", "transitions" };
    private static readonly string[] ControllerKeys = { "name", "pages", "selected" };
    private static readonly string[] TransitionKeys = { "name", "autoPlay", "autoPlayTimes", "items" };
    private static readonly string[] ItemKeys = { "time", "duration", "target", "property", "from", "to", "ease", "label" };
    private static readonly string[] CommonKeys = { "type", "name", "x", "y", "width", "height", "scale", "pivot", "anchor", "rotation", "alpha", "visible", "touchable", "group", "relations", "gear" };
    /// <summary>
    /// Keys accepted for an object type on top of CommonKeys. The table also defines which types
    /// exist: ReadObject rejects a type without an entry, so group, with no settings of its own,
    /// has an empty array.
    /// </summary>
    private static readonly Dictionary<string, string[]> TypeKeys = new()
    {
        ["graph"] = new[] { "shape", "fill", "lineSize", "lineColor" },
        ["image"] = new[] { "src", "color" },
        ["text"] = TextKeys(),
        ["richtext"] = TextKeys(),
        ["input"] = TextKeys("prompt", "maxLength", "password", "restrict"),
        ["loader"] = new[] { "url", "fill", "autoSize", "color" },
        ["group"] = Array.Empty<string>(),
        ["component"] = new[] { "src", "title", "icon", "selected", "value", "min", "max" },
        ["list"] = new[] { "item", "layout", "lineGap", "columnGap", "virtual", "selection", "numItems" },
    };
    private static readonly string[] ComponentTypes = { "component", "button", "label", "progress", "slider", "window" };

    private static string[] TextKeys(params string[] extra) =>
        new[] { "text", "fontSize", "color", "font", "align", "valign", "autoSize", "singleLine", "lineSpacing" }.Concat(extra).ToArray();

    private readonly string _source;
    /// <summary>
    /// Shown in messages as "?" until ReadPackage has found a name.
    /// </summary>
    private string _package = "?";

    private PackageParser(string source) => _source = source;

    public static PackageDef Parse(string json, string source)
    {
        var p = new PackageParser(source);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackageException($"Package source {source}: not valid JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {e.Message}", e);
        }
        // The elements are views into the document and end with it; ReadPackage copies strings and
        // numbers out, so the result can outlive the dispose.
        using (doc) return p.ReadPackage(doc.RootElement);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw Fail(...), which
    /// also works inside expressions such as ?? and a switch arm.
    /// </summary>
    private PackageException Fail(string where, string what) =>
        new($"Package '{_package}' ({_source}): {where}: {what}");

    private PackageDef ReadPackage(JsonElement root)
    {
        // Comes first because property lookups on an element that is not an object throw
        // InvalidOperationException rather than a package fault.
        if (root.ValueKind != JsonValueKind.Object) throw Fail("top level", "expected an object with \"name\" and \"components\"");
        // Takes the name early and leniently, so that the key check below can already report the
        // package by name; RequireString repeats the read strictly.
        if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) _package = n.GetString()!;
        CheckKeys(root, "top level", RootKeys);
        var def = new PackageDef { Name = RequireString(root, "name", "top level") };
        if (def.Name.Length == 0 || def.Name.Contains('/')) throw Fail("name", "a package name must be non-empty and contain no '/'");
        if (root.TryGetProperty("images", out var images))
        {
            RequireKind(images, JsonValueKind.Object, "images");
            // A faulty image is dropped alone; components that use it are then caught by
            // ValidateComponent, which finds the name missing.
            foreach (var p in images.EnumerateObject())
            {
                var where = "images." + p.Name;
                try
                {
                    RequireKind(p.Value, JsonValueKind.Object, where);
                    CheckKeys(p.Value, where, ImageKeys);
                    // An absent size becomes 0, and the cast drops a fraction, so 64.9 is stored
                    // as 64. Storing by index lets a repeated image name replace the earlier
                    // entry.
                    def.Images[p.Name] = new ImageDef
                    {
                        Name = p.Name,
                        File = RequireString(p.Value, "file", where),
                        Width = (int)Num(p.Value, "width", where, 0),
                        Height = (int)Num(p.Value, "height", where, 0),
                    };
                }
                catch (PackageException e) { def.Faults.Add(e.Message); }
            }
        }
        if (!root.TryGetProperty("components", out var comps)) throw Fail("top level", "missing \"components\"");
        RequireKind(comps, JsonValueKind.Object, "components");
        foreach (var p in comps.EnumerateObject())
        {
            // Both name checks stand outside the try, so a clash rejects the package. A loader's
            // plain url can name either kind, so an image and a component may not share a name.
            if (def.Components.ContainsKey(p.Name)) throw Fail("components", $"component '{p.Name}' is defined twice");
            if (def.Images.ContainsKey(p.Name)) throw Fail("components", $"'{p.Name}' names both an image and a component");
            // One faulty component (a misspelt key, say) is left out with its reason; the others
            // still load, so one slip in a designer's file does not take every panel down.
            try { def.Components[p.Name] = ReadComponent(p.Name, p.Value, "components." + p.Name); }
            catch (PackageException e) { def.Faults.Add(e.Message); }
        }
        // Needs the components read first, since a reference may point to one later in the source.
        Validate(def);
        return def;
    }

    private ComponentDef ReadComponent(string name, JsonElement e, string where)
    {
        RequireKind(e, JsonValueKind.Object, where);
        CheckKeys(e, where, ComponentKeys);
        // Absent keys take the defaults given here, such as 100 by 100 and a range of 0 to 100 at
        // 50. A key meant for one kind, like mode for buttons, is accepted on the others too,
        // where BuildJob ignores it.
        var c = new ComponentDef
        {
            Name = name,
            Where = where,
            Type = Str(e, "type", where, "component"),
            Width = Num(e, "width", where, 100),
            Height = Num(e, "height", where, 100),
            Opaque = Bool(e, "opaque", where, true),
            Overflow = Enum(e, "overflow", where, OverflowType.Visible),
            Mode = Enum(e, "mode", where, ButtonMode.Common),
            TitleType = Enum(e, "titleType", where, ProgressTitleType.Percent),
            Min = Num(e, "min", where, 0),
            Max = Num(e, "max", where, 100),
            Value = Num(e, "value", where, 50),
        };
        if (!ComponentTypes.Contains(c.Type)) throw Fail(where, $"unknown component type '{c.Type}'; expected one of {string.Join(", ", ComponentTypes)}");
        if (e.TryGetProperty("controllers", out var ctrls))
        {
            RequireKind(ctrls, JsonValueKind.Array, where + ".controllers");
            int i = 0;
            foreach (var ce in ctrls.EnumerateArray())
            {
                var w = $"{where}.controllers[{i++}]";
                RequireKind(ce, JsonValueKind.Object, w);
                CheckKeys(ce, w, ControllerKeys);
                var cd = new ControllerDef { Name = RequireString(ce, "name", w) };
                // Gears find a controller by name, so names must be unique within the component.
                if (c.Controllers.Any(x => x.Name == cd.Name)) throw Fail(w, $"controller '{cd.Name}' is defined twice");
                cd.Pages = StrList(ce, "pages", w);
                if (cd.Pages.Count == 0) throw Fail(w, $"controller '{cd.Name}' needs at least one page");
                // The cast cuts toward zero before the range test, so 1.9 selects page 1; with 3
                // pages, 0 to 2 pass and 3 fails.
                cd.Selected = (int)Num(ce, "selected", w, 0);
                if (cd.Selected < 0 || cd.Selected >= cd.Pages.Count) throw Fail(w, $"selected page {cd.Selected} does not exist ({cd.Pages.Count} pages)");
                c.Controllers.Add(cd);
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            RequireKind(children, JsonValueKind.Array, where + ".children");
            int i = 0;
            // Source order is kept; BuildJob creates the children in this order and pairs them by
            // position.
            foreach (var ch in children.EnumerateArray()) c.Children.Add(ReadObject(ch, $"{where}.children[{i++}]"));
        }
        if (e.TryGetProperty("transitions", out var trans))
        {
            RequireKind(trans, JsonValueKind.Array, where + ".transitions");
            int i = 0;
            foreach (var te in trans.EnumerateArray()) c.Transitions.Add(ReadTransition(te, $"{where}.transitions[{i++}]"));
        }
        return c;
    }

    /// <summary>
    /// Reads one child and its type's settings. References to siblings, controllers and other
    /// designs are stored as names and checked in Validate, once their targets are known.
    /// </summary>
    private ObjectDef ReadObject(JsonElement e, string where)
    {
        RequireKind(e, JsonValueKind.Object, where);
        // The type is read before the key check because it decides which keys are allowed; shape,
        // for example, is a fault on a text.
        var type = RequireString(e, "type", where);
        if (!TypeKeys.TryGetValue(type, out var extra))
            throw Fail(where, $"unknown object type '{type}'; expected one of {string.Join(", ", TypeKeys.Keys)}");
        var name = Str(e, "name", where, "");
        // From here on messages carry the object's name too, as in components.Main.children[2]
        // ('ok').
        if (name.Length > 0) where += $" ('{name}')";
        CheckKeys(e, where, CommonKeys.Concat(extra).ToArray());
        var o = new ObjectDef { Type = type, Name = name, Where = where };
        o.X = Num(e, "x", where, 0);
        o.Y = Num(e, "y", where, 0);
        // Set when the key is present, so null keeps meaning that the design gave no size, and
        // BuildJob leaves the object's own. The fallback 0 is not reached.
        if (e.TryGetProperty("width", out _)) o.Width = Num(e, "width", where, 0);
        if (e.TryGetProperty("height", out _)) o.Height = Num(e, "height", where, 0);
        var scale = Pair(e, "scale", where, new Vector2(1, 1));
        o.ScaleX = scale.X; o.ScaleY = scale.Y;
        var pivot = Pair(e, "pivot", where, Vector2.Zero);
        o.PivotX = pivot.X; o.PivotY = pivot.Y;
        o.Anchor = Bool(e, "anchor", where, false);
        o.Rotation = Num(e, "rotation", where, 0);
        o.Alpha = Num(e, "alpha", where, 1);
        if (o.Alpha < 0 || o.Alpha > 1) throw Fail(where, $"alpha {o.Alpha} is outside 0..1");
        o.Visible = Bool(e, "visible", where, true);
        if (e.TryGetProperty("touchable", out _)) o.Touchable = Bool(e, "touchable", where, true);
        o.Group = e.TryGetProperty("group", out _) ? RequireString(e, "group", where) : null;
        if (e.TryGetProperty("relations", out var rels))
        {
            RequireKind(rels, JsonValueKind.Array, where + ".relations");
            int i = 0;
            foreach (var r in rels.EnumerateArray())
            {
                var w = $"{where}.relations[{i++}]";
                RequireKind(r, JsonValueKind.Object, w);
                CheckKeys(r, w, new[] { "target", "type" });
                // A relation has no default type, so Size is a filler that required keeps from
                // being used. An absent target becomes an empty string, which stands for the
                // parent component.
                o.Relations.Add(new RelationDef { Target = Str(r, "target", w, ""), Type = Enum(r, "type", w, RelationType.Size, required: true) });
            }
        }
        if (e.TryGetProperty("gear", out var gear)) o.Gear = ReadGear(gear, where + ".gear");

        switch (type)
        {
            case "graph":
                o.Shape = Enum(e, "shape", where, ShapeType.Rect);
                o.Fill = ColorOf(e, "fill", where, Color.White);
                o.LineSize = Num(e, "lineSize", where, 0);
                o.LineColor = ColorOf(e, "lineColor", where, Color.Black);
                break;
            case "image":
                o.Src = RequireString(e, "src", where);
                o.Color = ColorOf(e, "color", where, Color.White);
                break;
            // The three text types share this branch. Keys meant for input, such as prompt and
            // maxLength, have been refused on the other two by CheckKeys, so those get the
            // fallbacks here.
            case "text" or "richtext" or "input":
                o.Text = Str(e, "text", where, "");
                if (e.TryGetProperty("fontSize", out _)) o.FontSize = Num(e, "fontSize", where, 16);
                if (e.TryGetProperty("color", out _)) o.TextColor = ColorOf(e, "color", where, Color.White);
                o.Font = e.TryGetProperty("font", out _) ? Str(e, "font", where, "") : null;
                o.Align = Enum(e, "align", where, AlignType.Left);
                o.VAlign = Enum(e, "valign", where, VertAlignType.Top);
                if (e.TryGetProperty("autoSize", out _)) o.AutoSize = Enum(e, "autoSize", where, AutoSizeType.Both);
                o.SingleLine = Bool(e, "singleLine", where, false);
                if (e.TryGetProperty("lineSpacing", out _)) o.LineSpacing = Num(e, "lineSpacing", where, 3);
                o.Prompt = e.TryGetProperty("prompt", out _) ? Str(e, "prompt", where, "") : null;
                o.MaxLength = (int)Num(e, "maxLength", where, 0);
                o.Password = Bool(e, "password", where, false);
                o.Restrict = e.TryGetProperty("restrict", out _) ? Str(e, "restrict", where, "") : null;
                if (o.Restrict is { Length: > 0 } rx)
                {
                    // Compiled and discarded, to turn a bad pattern into a fault of this object at
                    // load time; an empty pattern skips the test.
                    try { _ = new System.Text.RegularExpressions.Regex(rx); }
                    catch (ArgumentException ex) { throw Fail(where, $"restrict '{rx}' is not a valid regular expression: {ex.Message}"); }
                }
                break;
            case "loader":
                o.Url = Str(e, "url", where, "");
                o.LoaderFill = Enum(e, "fill", where, LoaderFill.None);
                o.LoaderAutoSize = Bool(e, "autoSize", where, false);
                o.Color = ColorOf(e, "color", where, Color.White);
                break;
            case "component":
                o.Src = RequireString(e, "src", where);
                o.Title = e.TryGetProperty("title", out _) ? Str(e, "title", where, "") : null;
                o.Icon = e.TryGetProperty("icon", out _) ? Str(e, "icon", where, "") : null;
                if (e.TryGetProperty("selected", out _)) o.Selected = Bool(e, "selected", where, false);
                if (e.TryGetProperty("value", out _)) o.Value = Num(e, "value", where, 0);
                if (e.TryGetProperty("min", out _)) o.Min = Num(e, "min", where, 0);
                if (e.TryGetProperty("max", out _)) o.Max = Num(e, "max", where, 100);
                break;
            case "list":
                // Stored in Src, like the source of a component, so ValidateComponent and
                // CheckCycle cover list items as well.
                o.Src = e.TryGetProperty("item", out _) ? RequireString(e, "item", where) : null;
                // Matched by hand because the words differ from the enum's names; unlike the Enum
                // helper this is case sensitive, so Column is refused.
                o.Layout = Str(e, "layout", where, "column") switch
                {
                    "column" => ListLayoutType.SingleColumn,
                    "row" => ListLayoutType.SingleRow,
                    var bad => throw Fail(where, $"layout '{bad}' is not one of column, row"),
                };
                o.LineGap = Num(e, "lineGap", where, 0);
                o.ColumnGap = Num(e, "columnGap", where, 0);
                o.Virtual = Bool(e, "virtual", where, false);
                o.Selection = Enum(e, "selection", where, ListSelectionMode.Single);
                o.NumItems = (int)Num(e, "numItems", where, 0);
                if ((o.Virtual || o.NumItems > 0) && o.Src == null) throw Fail(where, "a virtual list or one with numItems needs an \"item\"");
                break;
        }
        return o;
    }

    /// <summary>
    /// Either half may be absent, which leaves its controller and pages null. Controller and page
    /// names are not looked up here, because this method does not see the component; CheckGearPages
    /// does that later.
    /// </summary>
    private GearDef ReadGear(JsonElement e, string where)
    {
        RequireKind(e, JsonValueKind.Object, where);
        CheckKeys(e, where, new[] { "display", "xy" });
        var g = new GearDef();
        if (e.TryGetProperty("display", out var d))
        {
            RequireKind(d, JsonValueKind.Object, where + ".display");
            CheckKeys(d, where + ".display", new[] { "controller", "pages" });
            g.DisplayController = RequireString(d, "controller", where + ".display");
            g.DisplayPages = StrList(d, "pages", where + ".display");
        }
        if (e.TryGetProperty("xy", out var xy))
        {
            var w = where + ".xy";
            RequireKind(xy, JsonValueKind.Object, w);
            CheckKeys(xy, w, new[] { "controller", "values" });
            g.XYController = RequireString(xy, "controller", w);
            g.XYPages = new Dictionary<string, Vector2>();
            if (!xy.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object) throw Fail(w, "\"values\" must map page names to [x, y]");
            foreach (var p in vals.EnumerateObject()) g.XYPages[p.Name] = PairOf(p.Value, $"{w}.values.{p.Name}");
        }
        return g;
    }

    private TransitionDef ReadTransition(JsonElement e, string where)
    {
        RequireKind(e, JsonValueKind.Object, where);
        CheckKeys(e, where, TransitionKeys);
        var t = new TransitionDef
        {
            Name = RequireString(e, "name", where),
            AutoPlay = Bool(e, "autoPlay", where, false),
            AutoPlayTimes = (int)Num(e, "autoPlayTimes", where, 1),
        };
        where += $" ('{t.Name}')";
        if (!e.TryGetProperty("items", out var items)) throw Fail(where, "missing \"items\"");
        RequireKind(items, JsonValueKind.Array, where + ".items");
        int i = 0;
        foreach (var ie in items.EnumerateArray())
        {
            var w = $"{where}.items[{i++}]";
            RequireKind(ie, JsonValueKind.Object, w);
            CheckKeys(ie, w, ItemKeys);
            var prop = RequireString(ie, "property", w);
            if (!TransitionItem.Properties.Contains(prop)) throw Fail(w, $"unknown property '{prop}'; expected one of {string.Join(", ", TransitionItem.Properties)}");
            var item = new TransitionItem
            {
                Time = Num(ie, "time", w, 0),
                Duration = Num(ie, "duration", w, 0),
                TargetName = Str(ie, "target", w, ""),
                Property = prop,
                Ease = Enum(ie, "ease", w, EaseType.Linear),
                Label = Str(ie, "label", w, ""),
                From = Floats(ie, "from", w),
                To = Floats(ie, "to", w),
            };
            // Arity is the count of numbers a property takes. "to" must match it, and an absent
            // "to" counts as zero values; "from" may be left out. With an arity of 2, "to" as [10,
            // 20] passes and as 10 fails.
            int arity = TransitionItem.Arity(prop);
            if (item.To.Length != arity) throw Fail(w, $"property '{prop}' needs \"to\" with {arity} value(s), got {item.To.Length}");
            if (item.From.Length != 0 && item.From.Length != arity) throw Fail(w, $"property '{prop}' needs \"from\" with {arity} value(s), got {item.From.Length}");
            if (prop == "hook" && item.Label.Length == 0) throw Fail(w, "a hook item needs a \"label\"");
            if (item.Time < 0 || item.Duration < 0) throw Fail(w, "time and duration cannot be negative");
            t.Items.Add(item);
        }
        return t;
    }

    // ---- cross checks ----

    private void Validate(PackageDef def)
    {
        // Leaving a component out can break those that use it: check again until all that remain pass.
        for (var changed = true; changed;)
        {
            // A round that removes something calls for another. If A uses B and B uses a missing
            // C, a round that visits A first keeps A and drops B; the next drops A, and the third
            // changes nothing. A repeat follows a removal, so the rounds come to an end.
            changed = false;
            // Iterates over a copy, because the catch below removes from the dictionary.
            foreach (var c in def.Components.Values.ToList())
            {
                try { ValidateComponent(def, c); }
                catch (PackageException e)
                {
                    def.Faults.Add(e.Message);
                    def.Components.Remove(c.Name);
                    changed = true;
                }
            }
        }
        // A component that contains itself, directly or through others, would never finish building.
        var state = new Dictionary<string, int>();
        // Runs on the components that remain, so their local references exist. The state is shared
        // across the starting points while the path is fresh for each; a cycle is not caught here
        // and rejects the package.
        foreach (var name in def.Components.Keys) CheckCycle(def, name, state, new List<string>());
    }

    private void ValidateComponent(PackageDef def, ComponentDef c)
    {
        var names = new HashSet<string>(c.Children.Where(o => o.Name.Length > 0).Select(o => o.Name));
        foreach (var o in c.Children)
        {
            // References given as URLs are passed over here and in the two checks below; they are
            // resolved later, as the other package need not be loaded yet.
            if (o.Type == "component" && o.Src != null && !o.Src.StartsWith(UIPackage.UrlPrefix) && !def.Components.ContainsKey(o.Src))
                throw Fail(o.Where, $"src '{o.Src}' is not a component of this package");
            if (o.Type == "image" && o.Src != null && !o.Src.StartsWith(UIPackage.UrlPrefix) && !def.Images.ContainsKey(o.Src))
                throw Fail(o.Where, $"src '{o.Src}' is not an image of this package");
            if (o.Type == "list" && o.Src != null && !o.Src.StartsWith(UIPackage.UrlPrefix) && !def.Components.ContainsKey(o.Src))
                throw Fail(o.Where, $"item '{o.Src}' is not a component of this package");
            // The named sibling has to be of type group, because Finish casts it with "as" and
            // would otherwise set no group.
            if (o.Group != null && !c.Children.Any(g => g.Type == "group" && g.Name == o.Group))
                throw Fail(o.Where, $"group '{o.Group}' is not a group of component '{c.Name}'");
            // An empty target is the parent, and "root" the UI root. A target equal to the
            // object's own name is refused, since it would relate the object to itself.
            foreach (var r in o.Relations)
                if (r.Target.Length > 0 && r.Target != "root" && (!names.Contains(r.Target) || r.Target == o.Name))
                    throw Fail(o.Where, $"relation target '{r.Target}' is not a sibling (use \"\" for the parent or \"root\")");
            if (o.Gear is { } g2)
            {
                CheckGearPages(c, o, g2.DisplayController, g2.DisplayPages);
                CheckGearPages(c, o, g2.XYController, g2.XYPages?.Keys.ToList());
            }
        }
        foreach (var t in c.Transitions)
            foreach (var i in t.Items)
                if (i.TargetName.Length > 0 && !names.Contains(i.TargetName))
                    throw Fail($"{c.Where}.transitions ('{t.Name}')", $"target '{i.TargetName}' is not a child of component '{c.Name}'");
    }

    /// <summary>
    /// A null controller means this half of the gear is absent. Page names are compared exactly;
    /// Finish turns them into indices, which needs them to exist.
    /// </summary>
    private void CheckGearPages(ComponentDef c, ObjectDef o, string? controller, List<string>? pages)
    {
        if (controller == null) return;
        var cd = c.Controllers.FirstOrDefault(x => x.Name == controller)
            ?? throw Fail(o.Where + ".gear", $"controller '{controller}' is not a controller of component '{c.Name}'");
        foreach (var p in pages ?? new List<string>())
            if (!cd.Pages.Contains(p)) throw Fail(o.Where + ".gear", $"controller '{controller}' has no page '{p}'");
    }

    /// <summary>
    /// Walks the containment graph depth first. A component has no state before its visit, 1 while
    /// it is on the current path and 2 when what lies below it is done, so meeting a 1 means the
    /// path has come back to itself. Meeting a 2 ends the visit, so a component used in many places
    /// is walked once.
    /// </summary>
    private void CheckCycle(PackageDef def, string name, Dictionary<string, int> state, List<string> path)
    {
        if (state.TryGetValue(name, out var s))
        {
            // SkipWhile drops the way into the loop: starting at C, with C using A, A using B and
            // B using A, the message reads A -> B -> A.
            if (s == 1) throw Fail("components." + name, $"components contain each other: {string.Join(" -> ", path.SkipWhile(p => p != name).Append(name))}");
            return;
        }
        state[name] = 1;
        path.Add(name);
        // A list's item counts as contained, like a nested component. Names not found in this
        // package are skipped.
        foreach (var o in def.Components[name].Children)
            if (o.Type is "component" or "list" && o.Src != null && def.Components.ContainsKey(o.Src)) CheckCycle(def, o.Src, state, path);
        // Undone on the way out, so that the path holds just the ancestors of whatever is visited
        // next.
        path.RemoveAt(path.Count - 1);
        state[name] = 2;
    }

    // ---- value helpers ----

    private void CheckKeys(JsonElement e, string where, string[] allowed)
    {
        // Names are compared exactly, so Width is a fault where width is allowed.
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw Fail(where, $"unknown property '{p.Name}' (allowed: {string.Join(", ", allowed)})");
    }

    private void RequireKind(JsonElement e, JsonValueKind kind, string where)
    {
        if (e.ValueKind != kind) throw Fail(where, $"expected {Describe(kind)}, found {Describe(e.ValueKind)}");
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => k.ToString(),
    };

    /// <summary>
    /// An empty string passes; callers that cannot take one test the length themselves. A JSON null
    /// is refused, as it is not a string.
    /// </summary>
    private string RequireString(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v)) throw Fail(where, $"missing \"{key}\"");
        if (v.ValueKind != JsonValueKind.String) throw Fail(where, $"\"{key}\" must be a string, found {Describe(v.ValueKind)}");
        return v.GetString()!;
    }

    /// <summary>
    /// The fallback is for an absent key alone; a value of the wrong kind is still a fault.
    /// </summary>
    private string Str(JsonElement e, string key, string where, string def) =>
        e.TryGetProperty(key, out _) ? RequireString(e, key, where) : def;

    private float Num(JsonElement e, string key, string where, float def)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Number) throw Fail(where, $"\"{key}\" must be a number, found {Describe(v.ValueKind)}");
        // A number beyond the float range, such as 1e39, is read as infinity, and the next line
        // refuses it.
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw Fail(where, $"\"{key}\" is not a finite number");
        return f;
    }

    private bool Bool(JsonElement e, string key, string where, bool def)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(where, $"\"{key}\" must be true or false, found {Describe(v.ValueKind)}");
        return v.GetBoolean();
    }

    private T Enum<T>(JsonElement e, string key, string where, T def, bool required = false) where T : struct, System.Enum
    {
        if (!e.TryGetProperty(key, out _))
        {
            if (required) throw Fail(where, $"missing \"{key}\"");
            return def;
        }
        var s = RequireString(e, key, where);
        // TryParse ignores case here but also accepts digits, so "1" would pass as a value; the
        // second test refuses such text, and the message then lists the names.
        if (System.Enum.TryParse<T>(s, true, out var r) && !int.TryParse(s, out _)) return r;
        // Lists the names with a small first letter, the way designs write them: Middle becomes
        // middle.
        var names = System.Enum.GetNames<T>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]);
        throw Fail(where, $"\"{key}\" is '{s}'; expected one of {string.Join(", ", names)}");
    }

    private Color ColorOf(JsonElement e, string key, string where, Color def)
    {
        if (!e.TryGetProperty(key, out _)) return def;
        var s = RequireString(e, key, where);
        if (!RichTextParser.TryParseColor(s, out var c)) throw Fail(where, $"\"{key}\" '{s}' is not a colour (#rrggbb or #rrggbbaa)");
        return c;
    }

    /// <summary>
    /// The key is required but the array may be empty, so ReadComponent checks the count itself.
    /// Order is kept, as a controller's selected number is a position in it.
    /// </summary>
    private List<string> StrList(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v)) throw Fail(where, $"missing \"{key}\"");
        if (v.ValueKind != JsonValueKind.Array) throw Fail(where, $"\"{key}\" must be an array of strings");
        var list = new List<string>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.String) throw Fail(where, $"\"{key}\" must be an array of strings");
            list.Add(x.GetString()!);
        }
        return list;
    }

    /// <summary>
    /// Brings the ways to write a value into one array: 5 gives [5], true gives [1], and [10, 20]
    /// stays as it is. An absent key gives an empty array, which ReadTransition accepts for "from"
    /// as not given.
    /// </summary>
    private float[] Floats(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return Array.Empty<float>();
        if (v.ValueKind == JsonValueKind.Number) return new[] { v.GetSingle() };
        if (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) return new[] { v.GetBoolean() ? 1f : 0f };
        if (v.ValueKind != JsonValueKind.Array) throw Fail(where, $"\"{key}\" must be a number or an array of numbers");
        var list = new List<float>();
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Fail(where, $"\"{key}\" must be a number or an array of numbers");
            list.Add(x.GetSingle());
        }
        return list.ToArray();
    }

    private Vector2 Pair(JsonElement e, string key, string where, Vector2 def) =>
        e.TryGetProperty(key, out var v) ? PairOf(v, $"{where}.{key}") : def;

    private Vector2 PairOf(JsonElement v, string where)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array; [1, 2,
        // 3] and [1, "2"] both fail.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw Fail(where, "expected [x, y] (two numbers)");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }
}

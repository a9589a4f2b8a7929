/*
 * Turns the JSON text of one template or scene file into detached GameObject trees. Build parses
 * the text and hands each root to BuildNode, which creates the node or copies a nested template
 * through Use, applies the node's keys in a fixed order and recurses into its children. Meanwhile
 * AddRefs checks references and queues them in refs, and ResolveRefs walks their paths as the last
 * step. Values pass through TemplateValues.Convert inside Guard, which turns expected failures
 * into a TemplateException naming the file, node path and field. An instance serves a single Build
 * call.
 */
using System.Reflection;
using System.Text.Json;

namespace Zorb.Platform;

/// <summary>
/// Builds the template trees of one file. References between nodes are resolved once the whole
/// tree exists, so a field may point at a node written later. Everything is built as a template
/// (outside the live world), so a fault leaves nothing behind.
/// </summary>
internal sealed class TemplateBuilder
{
    /// <summary>
    /// The three key sets serve both as a filter and as help: a key outside them stops the build,
    /// so a misspelt one cannot be silently ignored. A new key must be added here as well as
    /// handled below.
    /// </summary>
    static readonly HashSet<string> nodeKeys = ["name", "tag", "active", "layer", "rect", "transform", "components", "children", "use", "set"];
    static readonly HashSet<string> rectKeys = ["anchor", "anchorMin", "anchorMax", "pivot", "pos", "size", "scale", "rot"];
    static readonly HashSet<string> transformKeys = ["pos", "rot", "scale"];

    readonly string file;
    /// <summary>
    /// Shared by all roots of the file and filled in reading order; nothing is assigned from it
    /// until ResolveRefs.
    /// </summary>
    readonly List<PendingRef> refs = new();

    /// <summary>
    /// Node is where a relative path starts; Root is where a path with a leading '/' starts and
    /// where ".." must stop. NodePath and Field serve only to locate errors.
    /// </summary>
    sealed record PendingRef(Component Target, TemplateMember Member, JsonElement Paths, GameObject Node, GameObject Root, string NodePath, string Field);

    TemplateBuilder(string file) => this.file = file;

    /// <summary>Builds the root nodes of <paramref name="json"/>: one object, or an array when <paramref name="allowMany"/>.</summary>
    public static List<GameObject> Build(string json, string file, string defaultRootName, bool allowMany)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so hand-written files may be looser than
            // strict JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateException(file, "", "", $"not valid JSON: {e.Message}", e);
        }
        // The elements read from doc are valid only while it is open, so building and resolving
        // both finish inside this block.
        using (doc)
        {
            var b = new TemplateBuilder(file);
            var roots = new List<GameObject>();
            var top = doc.RootElement;
            if (top.ValueKind == JsonValueKind.Array)
            {
                if (!allowMany) throw new TemplateException(file, "", "", "a template has one root node, not an array");
                // Array roots get no default name, so each must have a "name" or take one from
                // "use"; a lone root falls back to defaultRootName. An empty array yields an empty
                // list.
                foreach (var n in top.EnumerateArray()) roots.Add(b.BuildNode(n, null, "", false, null));
            }
            else roots.Add(b.BuildNode(top, null, "", false, defaultRootName));
            b.ResolveRefs();
            return roots;
        }
    }

    /// <summary>
    /// Creates one node with its subtree and returns it. parentPath is the slash-joined path used
    /// in error messages, empty for a root; parent3D decides the kind of a node that has neither
    /// "rect" nor "transform". The order of the steps matters: later keys act on what earlier ones
    /// set up.
    /// </summary>
    GameObject BuildNode(JsonElement e, GameObject? parent, string parentPath, bool parent3D, string? defaultName)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException(file, parentPath, "children", "a node is a JSON object");
        // An absent name stays "" for now and is settled below: from the nested template, from
        // defaultName, or by an error. A name that is present but empty or not text is refused at
        // once.
        string name = e.TryGetProperty("name", out var n)
            ? (n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0 ? n.GetString()! : throw new TemplateException(file, parentPath, "name", "a name is a non-empty text"))
            : "";
        // Reads name when called, not when declared, so it gives the full path only once name is
        // settled; nodePath is therefore taken after the branches below.
        string path() => parentPath.Length == 0 ? name : parentPath + "/" + name;
        foreach (var p in e.EnumerateObject())
            if (!nodeKeys.Contains(p.Name))
                throw new TemplateException(file, name.Length > 0 ? path() : parentPath, p.Name, $"unknown key; a node has {string.Join(", ", nodeKeys)}");

        bool hasRect = e.TryGetProperty("rect", out var rectE);
        bool hasTransform = e.TryGetProperty("transform", out var transformE);
        GameObject go;
        bool is3D;
        if (e.TryGetProperty("use", out var useE))
        {
            go = Use(useE, parent, parentPath, name);
            if (name.Length == 0) name = go.name;
            // The nested template decides whether this node is 2D or 3D, whatever the parent is;
            // the children below inherit that kind.
            is3D = go.transform is not RectTransform;
        }
        else
        {
            if (name.Length == 0)
            {
                if (defaultName is null) throw new TemplateException(file, parentPath, "name", "a node needs a name");
                name = defaultName;
            }
            if (e.TryGetProperty("set", out _)) throw new TemplateException(file, path(), "set", "\"set\" overrides a nested template: it needs \"use\"");
            // "transform" makes a node 3D, "rect" makes it 2D, and a node with neither follows its
            // parent. Roots are passed parent3D false, so a plain root is 2D, while a plain child
            // of a 3D node is 3D and one with "rect" starts a 2D subtree there.
            is3D = hasTransform || (parent3D && !hasRect);
            go = parent is null ? GameObject.CreateTemplate(name, rect: !is3D) : GameObject.CreateChild(name, parent.transform, rect: !is3D);
        }
        var nodePath = path();
        if (hasRect && hasTransform) throw new TemplateException(file, nodePath, "rect", "a node has a rect or a transform, not both");

        if (e.TryGetProperty("tag", out var tag)) go.tag = Value<string>(tag, nodePath, "tag") ?? "Untagged";
        if (e.TryGetProperty("layer", out var layer)) go.layer = Value<int>(layer, nodePath, "layer");
        if (e.TryGetProperty("active", out var active)) go.SetActive(Value<bool>(active, nodePath, "active"));
        if (hasRect) ApplyRect(go, rectE, nodePath);
        if (hasTransform) ApplyTransform(go, transformE, nodePath);
        // Runs before "components", so overrides reach only what the nested template brought
        // along, not components this node adds itself.
        if (e.TryGetProperty("set", out var setE)) ApplySet(go, setE, nodePath);
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new TemplateException(file, nodePath, "components", "expected an array of components");
            foreach (var c in comps.EnumerateArray()) AddComponent(go, c, nodePath);
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new TemplateException(file, nodePath, "children", "expected an array of nodes");
            // Children come after the node's own components and in file order, each already
            // attached to go while its keys are read.
            foreach (var k in kids.EnumerateArray()) BuildNode(k, go, nodePath, is3D, null);
        }
        return go;
    }

    /// <summary>
    /// Loads the template named by "use" and returns a copy, so that the overrides BuildNode
    /// applies next do not change the loaded one. The copy takes the node's name, or the template's
    /// own when name is empty.
    /// </summary>
    GameObject Use(JsonElement useE, GameObject? parent, string parentPath, string name)
    {
        // An unnamed node has no path of its own yet, so its errors point at the parent.
        var where = name.Length == 0 ? parentPath : (parentPath.Length == 0 ? name : parentPath + "/" + name);
        var usePath = Value<string>(useE, where, "use") ?? "";
        if (ContentPaths.Check(usePath) is { } why) throw new TemplateException(file, where, "use", $"unsafe template path: {why}");
        GameObject nested;
        try
        {
            nested = TemplateLoader.Load(usePath);
        }
        catch (TemplateException inner)
        {
            // The outer error names the file and node that used the template, and the inner
            // message keeps the place of the real fault, so a chain of nested templates can be
            // followed down.
            throw new TemplateException(file, where, "use", $"template '{usePath}' is broken: {inner.Message}", inner);
        }
        if (parent != null)
        {
            var copy = EngineObject.Instantiate(nested, parent.transform);
            copy.name = name.Length > 0 ? name : nested.name;
            return copy;
        }
        // A root that is itself a nested template: copy it under a scratch template, then lift it
        // out as a detached template root so it never joins the live world.
        var scratch = GameObject.CreateTemplate("scratch", nested.transform is RectTransform);
        // The scratch parent is of the same kind as the nested root. The copy is flagged as a
        // template while still under it, so the flag is already in place when SetParent(null)
        // makes the copy a root.
        var root = EngineObject.Instantiate(nested, scratch.transform);
        root.isTemplate = true;
        root.transform.SetParent(null);
        root.name = name.Length > 0 ? name : nested.name;
        return root;
    }

    void ApplyRect(GameObject go, JsonElement r, string nodePath)
    {
        // Can fail only for a "use" node, whose kind comes from its template; a fresh node with
        // "rect" was created as 2D.
        if (go.transform is not RectTransform rt) throw new TemplateException(file, nodePath, "rect", "a 3D node has a transform, not a rect");
        if (r.ValueKind != JsonValueKind.Object) throw new TemplateException(file, nodePath, "rect", "expected an object");
        foreach (var p in r.EnumerateObject())
            if (!rectKeys.Contains(p.Name)) throw new TemplateException(file, nodePath, "rect." + p.Name, $"unknown key; a rect has {string.Join(", ", rectKeys)}");
        // The preset goes first so that the explicit keys below can refine it: "anchorMin" or
        // "anchorMax" replaces one corner, and "size" replaces the zeros set here.
        if (r.TryGetProperty("anchor", out var a))
        {
            var preset = Value<string>(a, nodePath, "rect.anchor") ?? "";
            if (!AnchorPresets.TryGet(preset, out var min, out var max))
                throw new TemplateException(file, nodePath, "rect.anchor", $"unknown anchor '{preset}'; one of {string.Join(", ", AnchorPresets.Names)}");
            rt.anchorMin = min;
            rt.anchorMax = max;
            // A stretched axis fills its parent unless a size (an inset) is given.
            var sd = rt.sizeDelta;
            // Differing min and max mean a stretched axis. With min (0, 1) and max (1, 1) the
            // width delta becomes 0 and the height keeps its current value; "size": [-20, 40] then
            // makes the node 20 narrower than its parent and 40 high.
            if (min.X != max.X) sd.X = 0;
            if (min.Y != max.Y) sd.Y = 0;
            rt.sizeDelta = sd;
        }
        if (r.TryGetProperty("anchorMin", out var amin)) rt.anchorMin = Value<Vector2>(amin, nodePath, "rect.anchorMin");
        if (r.TryGetProperty("anchorMax", out var amax)) rt.anchorMax = Value<Vector2>(amax, nodePath, "rect.anchorMax");
        if (r.TryGetProperty("pivot", out var pivot)) rt.pivot = Value<Vector2>(pivot, nodePath, "rect.pivot");
        if (r.TryGetProperty("pos", out var pos)) rt.anchoredPosition = Value<Vector2>(pos, nodePath, "rect.pos");
        if (r.TryGetProperty("size", out var size)) rt.sizeDelta = Value<Vector2>(size, nodePath, "rect.size");
        if (r.TryGetProperty("scale", out var scale)) rt.localScale = Scale(scale, nodePath, "rect.scale");
        if (r.TryGetProperty("rot", out var rot)) rt.localEulerAngles = Rotation(rot, nodePath, "rect.rot");
    }

    void ApplyTransform(GameObject go, JsonElement t, string nodePath)
    {
        // The mirror of the check in ApplyRect: a fresh node with "transform" is 3D, so only a
        // "use" of a 2D template ends up here.
        if (go.transform is RectTransform) throw new TemplateException(file, nodePath, "transform", "a UI node has a rect, not a transform");
        if (t.ValueKind != JsonValueKind.Object) throw new TemplateException(file, nodePath, "transform", "expected an object");
        foreach (var p in t.EnumerateObject())
            if (!transformKeys.Contains(p.Name)) throw new TemplateException(file, nodePath, "transform." + p.Name, "unknown key; a transform has pos, rot, scale");
        var tr = go.transform;
        if (t.TryGetProperty("pos", out var pos)) tr.localPosition = Value<Vector3>(pos, nodePath, "transform.pos");
        if (t.TryGetProperty("rot", out var rot)) tr.localEulerAngles = Rotation(rot, nodePath, "transform.rot");
        if (t.TryGetProperty("scale", out var scale)) tr.localScale = Scale(scale, nodePath, "transform.scale");
    }

    /// <summary>
    /// A single number scales all three axes, so 2 gives (2, 2, 2); in an array z may be left out
    /// and becomes 1, so [2, 3] gives (2, 3, 1).
    /// </summary>
    Vector3 Scale(JsonElement v, string nodePath, string field)
    {
        if (v.ValueKind == JsonValueKind.Number) { var s = v.GetSingle(); return new Vector3(s, s, s); }
        var f = Guard(() => TemplateValues.Floats(v, 2, 3), nodePath, field);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 1);
    }

    /// <summary>
    /// A single number turns about z, the usual case for flat UI: 90 gives (0, 0, 90). An array has
    /// to supply all three angles.
    /// </summary>
    Vector3 Rotation(JsonElement v, string nodePath, string field)
    {
        if (v.ValueKind == JsonValueKind.Number) return new Vector3(0, 0, v.GetSingle());
        var f = Guard(() => TemplateValues.Floats(v, 3, 3), nodePath, field);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Adds one component and sets its fields in the order written. A bare type name adds it with
    /// its defaults; an object needs "type", and its other keys are fields, except "refs", which is
    /// queued for ResolveRefs. Field values are therefore in place before any reference is.
    /// </summary>
    void AddComponent(GameObject go, JsonElement c, string nodePath)
    {
        string typeName = c.ValueKind switch
        {
            JsonValueKind.String => c.GetString()!,
            JsonValueKind.Object when c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String => t.GetString()!,
            _ => throw new TemplateException(file, nodePath, "components", "a component is a type name or an object with \"type\""),
        };
        var type = ResolveType(typeName, nodePath, typeName);
        // The node already got its transform when it was created, and its kind was fixed then.
        if (typeof(Transform).IsAssignableFrom(type))
            throw new TemplateException(file, nodePath, typeName, "the transform comes from \"rect\" or \"transform\"");
        var comp = Guard(() => go.AddComponent(type), nodePath, typeName);
        if (c.ValueKind != JsonValueKind.Object) return;
        var members = TemplateMember.Of(type);
        foreach (var p in c.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "refs")
            {
                AddRefs(comp, members, p.Value, go, nodePath, typeName);
                continue;
            }
            var memberName = p.Name.StartsWith('@') ? p.Name[1..] : p.Name;
            var field = typeName + "." + memberName;
            var member = Member(members, memberName, type, nodePath, field);
            SetMember(comp, member, p.Value, nodePath, field);
        }
    }

    TemplateMember Member(IReadOnlyDictionary<string, TemplateMember> members, string name, Type type, string nodePath, string field) =>
        members.TryGetValue(name, out var m) ? m
            : throw new TemplateException(file, nodePath, field, $"{type.Name} has no settable field '{name}'; it has {Known(members)}");

    /// <summary>
    /// Lists the field names for an error message, sorted so that the text is stable, and cut at
    /// 16: with 20 fields the first 16 appear, followed by "...".
    /// </summary>
    static string Known(IReadOnlyDictionary<string, TemplateMember> members)
    {
        var names = members.Keys.Order(StringComparer.Ordinal).ToList();
        return names.Count == 0 ? "none" : names.Count <= 16 ? string.Join(", ", names) : string.Join(", ", names.Take(16)) + ", ...";
    }

    /// <summary>
    /// Conversion and assignment share one Guard, so a value of the wrong form and a setter that
    /// rejects it are reported alike. The 0 is there only because Guard needs a result.
    /// </summary>
    void SetMember(object target, TemplateMember member, JsonElement value, string nodePath, string field) =>
        Guard(() => { member.Set(target, TemplateValues.Convert(value, member.Type)); return 0; }, nodePath, field);

    /// <summary>
    /// Checks what can be known before the tree is complete: that the field exists, that it can
    /// hold a reference, and that one path or an array is given as its type asks. Whether the paths
    /// lead anywhere is left to ResolveRefs.
    /// </summary>
    void AddRefs(Component comp, IReadOnlyDictionary<string, TemplateMember> members, JsonElement r, GameObject go, string nodePath, string typeName)
    {
        if (r.ValueKind != JsonValueKind.Object) throw new TemplateException(file, nodePath, typeName + ".refs", "expected an object of field: path");
        foreach (var p in r.EnumerateObject())
        {
            var field = typeName + ".refs." + p.Name;
            var member = Member(members, p.Name, comp.GetType(), nodePath, field);
            var elem = ElementType(member.Type);
            if (!IsReferenceType(elem))
                throw new TemplateException(file, nodePath, field, $"{member.Type.Name} is not a reference to a node, its transform or a component");
            // ElementType returns a non-collection type unchanged, so a difference means an array
            // or a List; a Button[] field gives Button and needs an array of paths.
            bool many = elem != member.Type;
            if (many ? p.Value.ValueKind != JsonValueKind.Array : p.Value.ValueKind != JsonValueKind.String)
                throw new TemplateException(file, nodePath, field, many ? "expected an array of node paths" : "expected a node path");
            // go is already linked to its ancestors here, so transform.root is the root of its own
            // tree; in a file with several roots a reference stays within that tree.
            refs.Add(new PendingRef(comp, member, p.Value.Clone(), go, go.transform.root.gameObject, nodePath, field));
        }
    }

    static Type ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType()!;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return t;
    }

    /// <summary>
    /// Interfaces are allowed because Target looks them up with GetComponent, like component types.
    /// </summary>
    static bool IsReferenceType(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// Assigns the queued references in reading order. A path that leads nowhere throws instead of
    /// leaving the field null, and an empty array of paths gives an empty collection, not null.
    /// </summary>
    void ResolveRefs()
    {
        foreach (var r in refs)
        {
            var elem = ElementType(r.Member.Type);
            object? value;
            if (elem == r.Member.Type) value = Target(r, r.Paths.GetString()!, elem);
            else
            {
                var targets = r.Paths.EnumerateArray().Select(p =>
                    p.ValueKind == JsonValueKind.String ? Target(r, p.GetString()!, elem)
                        : throw new TemplateException(file, r.NodePath, r.Field, "expected node paths")).ToArray();
                if (r.Member.Type.IsArray)
                {
                    // The array is created with the element type at run time, because the object[]
                    // in targets could not be stored in a field typed, say, Button[]. The List
                    // branch builds the member's exact type for the same reason.
                    var arr = Array.CreateInstance(elem, targets.Length);
                    for (int i = 0; i < targets.Length; i++) arr.SetValue(targets[i], i);
                    value = arr;
                }
                else
                {
                    var list = (System.Collections.IList)Activator.CreateInstance(r.Member.Type)!;
                    foreach (var t in targets) list.Add(t);
                    value = list;
                }
            }
            Guard(() => { r.Member.Set(r.Target, value); return 0; }, r.NodePath, r.Field);
        }
    }

    /// <summary>
    /// Turns a path into the kind of object the field holds: the node, its transform, or a
    /// component on it found with GetComponent. Its errors already carry the node and field, so
    /// callers do not wrap it in Guard.
    /// </summary>
    object Target(PendingRef r, string path, Type elem)
    {
        var t = Walk(r, path);
        if (elem == typeof(GameObject)) return t.gameObject;
        if (elem == typeof(Transform)) return t;
        if (elem == typeof(RectTransform))
            return t as RectTransform ?? throw new TemplateException(file, r.NodePath, r.Field, $"'{path}' is a 3D node without a RectTransform");
        return t.gameObject.GetComponent(elem)
            ?? throw new TemplateException(file, r.NodePath, r.Field, $"node '{path}' has no {elem.Name}");
    }

    /// <summary>
    /// Follows a path one child name at a time. From node A/B, "../C" leads to A/C and "/C" to the
    /// root's child C; "" is the node itself and "/" the root. "C//D" and "C/" fail because of
    /// their empty segment.
    /// </summary>
    Transform Walk(PendingRef r, string path)
    {
        var root = r.Root.transform;
        var cur = r.Node.transform;
        var rest = path;
        if (path.StartsWith('/')) { cur = root; rest = path[1..]; }
        if (rest.Length == 0) return cur;
        foreach (var seg in rest.Split('/'))
        {
            if (seg.Length == 0) throw new TemplateException(file, r.NodePath, r.Field, $"'{path}' has an empty segment");
            if (seg == ".") continue;
            if (seg == "..")
            {
                // Node lies at or below Root, so climbing meets the root before parent can be
                // null; this check keeps the path inside the tree and justifies the '!'.
                cur = cur == root ? throw new TemplateException(file, r.NodePath, r.Field, $"'{path}' goes above the root") : cur.parent!;
                continue;
            }
            cur = cur.Find(seg) ?? throw new TemplateException(file, r.NodePath, r.Field, $"no node '{path}' (no child '{seg}')");
        }
        return cur;
    }

    /// <summary>
    /// Overrides fields inside the copied template, with paths relative to go.
    /// "Header/Title/Text.color" splits into the node "Header/Title", the type "Text" and the field
    /// "color"; with no slash the node is go itself.
    /// </summary>
    void ApplySet(GameObject go, JsonElement set, string nodePath)
    {
        if (set.ValueKind != JsonValueKind.Object) throw new TemplateException(file, nodePath, "set", "expected an object of \"Path/Type.field\": value");
        foreach (var p in set.EnumerateObject())
        {
            var field = "set." + p.Name;
            var slash = p.Name.LastIndexOf('/');
            var childPath = slash < 0 ? "" : p.Name[..slash];
            var typeAndField = p.Name[(slash + 1)..];
            // Cutting at the last slash and then at the last dot leaves dots in node names and
            // type names alone: "v1.2/Text.color" still gives the node "v1.2".
            var dot = typeAndField.LastIndexOf('.');
            // Refuses a key without a dot, with nothing before it (".color") or with nothing after
            // it ("Text.").
            if (dot <= 0 || dot == typeAndField.Length - 1)
                throw new TemplateException(file, nodePath, field, "a key is \"Child/Path/Type.field\"");
            var typeName = typeAndField[..dot];
            var memberName = typeAndField[(dot + 1)..];
            var node = childPath.Length == 0 ? go.transform : go.transform.Find(childPath)
                ?? throw new TemplateException(file, nodePath, field, $"the nested template has no node '{childPath}'");
            // GameObject is not a component, so it is handled before the type lookup.
            if (typeName == "GameObject")
            {
                if (memberName != "active") throw new TemplateException(file, nodePath, field, "of a GameObject only \"active\" can be set");
                node.gameObject.SetActive(Value<bool>(p.Value, nodePath, field));
                continue;
            }
            var type = ResolveType(typeName, nodePath, field);
            var comp = node.gameObject.GetComponent(type)
                ?? throw new TemplateException(file, nodePath, field, $"node '{node.gameObject.name}' has no {type.Name}");
            // Members come from the component actually found, which may be a subclass of the type
            // in the key, so fields of the subclass can be set too.
            var member = Member(TemplateMember.Of(comp.GetType()), memberName, comp.GetType(), nodePath, field);
            SetMember(comp, member, p.Value, nodePath, field);
        }
    }

    /// <summary>
    /// Gives an unknown or ambiguous type name the location of the node that used it.
    /// </summary>
    Type ResolveType(string typeName, string nodePath, string field)
    {
        try { return ComponentTypes.Resolve(typeName); }
        catch (Exception e) when (e is KeyNotFoundException or AmbiguousMatchException)
        {
            throw new TemplateException(file, nodePath, field, e.Message, e);
        }
    }

    T Value<T>(JsonElement v, string nodePath, string field) => Guard(() => (T)TemplateValues.Convert(v, typeof(T))!, nodePath, field);

    /// <summary>
    /// Runs f and rethrows expected failures with this file, node and field attached, keeping the
    /// first exception as the inner one. Exceptions of kinds not listed pass through unchanged, so
    /// a programming error is not reported as bad content.
    /// </summary>
    T Guard<T>(Func<T> f, string nodePath, string field)
    {
        try { return f(); }
        catch (TemplateException e)
        {
            // A TemplateException raised inside f has its own File, so the message names that file
            // while the new exception points at the field here that led to it.
            throw new TemplateException(file, nodePath, field, $"'{e.File}' is broken: {e.Message}", e);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or ArgumentException or InvalidCastException or NotSupportedException or UnsafePathException)
        {
            throw new TemplateException(file, nodePath, field, e.Message, e);
        }
    }
}

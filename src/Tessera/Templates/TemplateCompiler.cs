/*
 * Turns a parsed JSON document into the TemplateNode array that Template.Instantiate builds from.
 * Compile runs three passes over one shared list, _specs: ReadTree flattens the object tree,
 * ResolveTypes finds the component types, and CompileComponents turns each member's JSON into a
 * ValuePlan. The order matters, because a reference may point to an object or component that
 * stands later in the document. Problems are added to _errors and the passes carry on, so one load
 * can report many of them; Compile throws at the end if there are any.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tessera;

/// <summary>Checks a template document and turns it into build plans: types, members, values and references are
/// all resolved here, so instantiating does no lookups.</summary>
internal sealed class TemplateCompiler
{
    /// <summary>
    /// Only feeds the "known:" list in the error message. The switch in ReadTree decides which keys
    /// are accepted, so a new key has to be added in both places.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "ui", "active", "tag", "layer", "rect", "position", "scale", "rotation", "components", "children" };
    /// <summary>
    /// Unlike ObjectKeys, this set is the gate: ReadRect refuses a key that is not in it. A key
    /// added here without a case in ReadRect's switch would be accepted and then dropped without a
    /// message.
    /// </summary>
    static readonly HashSet<string> RectKeys = new(StringComparer.Ordinal)
        { "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition" };

    /// <summary>
    /// The working record of one object while compiling. Its JsonElements are readable only as long
    /// as the caller keeps the JsonDocument open, so all passes must finish inside Compile.
    /// </summary>
    sealed class Spec
    {
        public TemplateNode Node = new();
        public string Path = "";
        public JsonElement Json;
        public readonly List<int> Children = new();
        /// <summary>
        /// Type is null until ResolveTypes fills it, and stays null if the component is malformed
        /// or its type is not found. Later passes must skip such entries.
        /// </summary>
        public readonly List<(Type? Type, JsonElement Json)> Components = new();
    }

    readonly string _name;
    readonly List<string> _errors = new();
    /// <summary>
    /// An object's position here is its node index everywhere else: in TemplateNode.Parent,
    /// Spec.Children and RefPlan.Node. Entries are never moved or removed, and the root is 0.
    /// </summary>
    readonly List<Spec> _specs = new();

    TemplateCompiler(string name) { _name = name; }

    public static Template Compile(string name, JsonElement root)
    {
        var c = new TemplateCompiler(name);
        // Thrown at once instead of collected, because ReadTree asks the element for properties
        // and JsonElement throws when it is not an object.
        if (root.ValueKind != JsonValueKind.Object) throw new TemplateException(name, new[] { "the document must be an object (the root object)" });
        c.ReadTree(root, -1, parentUi: false);
        c.ResolveTypes();
        c.CompileComponents();
        // The later passes run even after errors in the earlier ones, so that the exception lists
        // bad keys, unknown types and bad values together. A template with any error is never
        // returned.
        if (c._errors.Count > 0) throw new TemplateException(name, c._errors);
        return new Template(name, c._specs.Select(s => s.Node).ToArray());
    }

    /// <summary>
    /// Records a problem without stopping. Callers then return null or go on to the next item; a
    /// null plan therefore means that its error has already been added.
    /// </summary>
    void Error(string where, string message) => _errors.Add(where.Length == 0 ? message : $"{where}: {message}");

    // ---- pass 1: the object tree ----

    void ReadTree(JsonElement json, int parent, bool parentUi)
    {
        var spec = new Spec { Json = json };
        var node = spec.Node;
        node.Parent = parent;
        // The index is taken and the spec added before the children are read, so a parent stands
        // before its descendants: root 0, first child 1, that child's own child 2, second child 3.
        // Template.Instantiate needs this, since it looks up the parent object while creating the
        // child.
        int index = _specs.Count;
        _specs.Add(spec);
        if (parent >= 0) _specs[parent].Children.Add(index);

        // The name is read ahead of the other keys because the error messages and the children's
        // paths are built from it. With a bad name the node keeps its default, and the error is
        // filed under "parent/?".
        if (json.TryGetProperty("name", out var nameEl) && nameEl.ValueKind == JsonValueKind.String) node.Name = nameEl.GetString()!;
        else if (json.TryGetProperty("name", out _)) Error(PathOf(parent, "?"), "'name' must be a string");
        spec.Path = PathOf(parent, node.Name);
        // CompileRef splits references at '/' and '#', so an object with either in its name could
        // not be referred to.
        if (node.Name.Contains('/') || node.Name.Contains('#')) Error(spec.Path, "an object name cannot hold '/' or '#'");

        // A child of a UI object is a UI object unless it says otherwise, and a "rect" makes any
        // object one. Asking for "rect" here, before the loop, makes the result independent of the
        // order of the keys.
        node.Ui = parentUi || json.TryGetProperty("rect", out _);
        foreach (var p in json.EnumerateObject())
        {
            var where = spec.Path;
            switch (p.Name)
            {
                // Read before or after this loop; listed so that they do not fall through to the
                // unknown key error.
                case "name": case "components": case "children": break;
                case "ui":
                    // "ui": false takes an object out of its parent's UI state, but a "rect" on
                    // the same object wins over it.
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Ui = p.Value.GetBoolean() || json.TryGetProperty("rect", out _);
                    else Error(where, "'ui' must be true or false");
                    break;
                case "active":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = p.Value.GetBoolean();
                    else Error(where, "'active' must be true or false");
                    break;
                case "tag":
                    if (p.Value.ValueKind == JsonValueKind.String) node.Tag = p.Value.GetString();
                    else Error(where, "'tag' must be a string");
                    break;
                case "layer":
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var layer)) node.Layer = layer;
                    else Error(where, "'layer' must be a whole number");
                    break;
                case "position": node.Position = ReadVector3(p.Value, where + ".position"); break;
                // The array [2, 3] becomes (2, 3, 1), since a z scale of 0 would flatten the
                // object. For a position the missing z is 0.
                case "scale": node.Scale = ReadVector3(p.Value, where + ".scale", defaultZ: 1); break;
                case "rotation":
                    if (p.Value.ValueKind == JsonValueKind.Number) node.Rotation = p.Value.GetSingle();
                    else Error(where, "'rotation' must be a number (degrees)");
                    break;
                case "rect": ReadRect(p.Value, node, where + ".rect"); break;
                default:
                    Error(where, $"unknown object key '{p.Name}' (known: {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }
        // Checked after the loop, because "ui" may come after "position" in the document.
        // TemplateNode.ApplyTransform does not use Position on a rect transform, so without this
        // error the value would be lost silently.
        if (node.Ui && node.Position != null) Error(spec.Path, "a UI object is placed by rect.anchoredPosition, not 'position'");

        if (json.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Error(spec.Path, "'components' must be an array");
            else foreach (var c in comps.EnumerateArray()) spec.Components.Add((null, c));
        }
        if (json.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) Error(spec.Path, "'children' must be an array");
            else foreach (var k in kids.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object) { Error(spec.Path, "each child must be an object"); continue; }
                // The index passed down is this object's own, and node.Ui is final by now, so
                // children inherit the value left by "ui" and "rect" whatever order the keys had.
                ReadTree(k, index, node.Ui);
            }
        }
    }

    /// <summary>
    /// Paths in messages start with the root's name, such as "Panel/Title", whereas a "$ref" path
    /// starts below the root, so the same object is referred to as "Title". The parent's Path must
    /// be set before its children are read.
    /// </summary>
    string PathOf(int parent, string name) => parent < 0 ? name : _specs[parent].Path + "/" + name;

    void ReadRect(JsonElement json, TemplateNode node, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) { Error(where, "'rect' must be an object"); return; }
        foreach (var p in json.EnumerateObject())
        {
            if (!RectKeys.Contains(p.Name)) { Error(where, $"unknown rect key '{p.Name}' (known: {string.Join(", ", RectKeys)})"); continue; }
            var v = ReadVector2(p.Value, where + "." + p.Name);
            switch (p.Name)
            {
                case "anchorMin": node.AnchorMin = v; break;
                case "anchorMax": node.AnchorMax = v; break;
                case "pivot": node.Pivot = v; break;
                case "sizeDelta": node.SizeDelta = v; break;
                case "anchoredPosition": node.AnchoredPosition = v; break;
            }
        }
    }

    Vector2? ReadVector2(JsonElement e, string where) => TryFloats(e, 2, out var f) ? new Vector2(f[0], f[1]) : Bad<Vector2>(where, "[x, y]");
    /// <summary>
    /// Three numbers are tried first. An array has to match the count exactly, so [4, 5] fails
    /// there and is read by the second attempt, which adds defaultZ.
    /// </summary>
    Vector3? ReadVector3(JsonElement e, string where, float defaultZ = 0)
    {
        if (TryFloats(e, 3, out var f)) return new Vector3(f[0], f[1], f[2]);
        if (TryFloats(e, 2, out f)) return new Vector3(f[0], f[1], defaultZ);
        return Bad<Vector3>(where, "[x, y] or [x, y, z]");
    }

    /// <summary>
    /// Lets a reader report the problem and give back null in a single expression. A null leaves
    /// the node's field unset, the same as when the key is absent.
    /// </summary>
    T? Bad<T>(string where, string expected) where T : struct
    {
        Error(where, $"expected {expected}");
        return null;
    }

    /// <summary>
    /// Reads exactly count numbers from an array, or named numbers from an object. The contents of
    /// values count only when the result is true, as a failed read can leave it partly filled.
    /// </summary>
    static bool TryFloats(JsonElement e, int count, out float[] values)
    {
        values = new float[count];
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (e.GetArrayLength() != count) return false;
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return false;
                values[i++] = x.GetSingle();
            }
            return true;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Only the first count names are allowed, so "z" is refused when two numbers are
            // wanted. Names left out stay 0: {"y": 5} read as two numbers gives (0, 5). An empty
            // object is refused by the seen check.
            string[] names = { "x", "y", "z", "w" };
            int seen = 0;
            foreach (var p in e.EnumerateObject())
            {
                int k = Array.IndexOf(names, p.Name);
                if (k < 0 || k >= count || p.Value.ValueKind != JsonValueKind.Number) return false;
                values[k] = p.Value.GetSingle();
                seen++;
            }
            return seen > 0;
        }
        return false;
    }

    // ---- pass 2: component types ----

    void ResolveTypes()
    {
        // Needs a full pass of its own: while the first object's members are compiled, CompileRef
        // already looks at the component types of objects further on.
        foreach (var spec in _specs)
        {
            for (int i = 0; i < spec.Components.Count; i++)
            {
                var json = spec.Components[i].Json;
                var where = $"{spec.Path} components[{i}]";
                if (json.ValueKind != JsonValueKind.Object) { Error(where, "a component must be an object"); continue; }
                if (!json.TryGetProperty("$type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                {
                    Error(where, "a component needs \"$type\"");
                    continue;
                }
                var typeName = typeEl.GetString()!;
                if (!ComponentTypes.TryFind(typeName, out var type, out var error)) { Error(where, error!); continue; }
                // The list holds value tuples, which cannot be changed in place, so the whole
                // entry is replaced. Entries that failed above keep a null type, and their members
                // are not checked.
                spec.Components[i] = (type, json);
            }
        }
    }

    // ---- pass 3: members and values ----

    void CompileComponents()
    {
        for (int s = 0; s < _specs.Count; s++)
        {
            var spec = _specs[s];
            var plans = new List<ComponentPlan>();
            for (int i = 0; i < spec.Components.Count; i++)
            {
                var (type, json) = spec.Components[i];
                // Skipping the entry makes the node's plan array shorter than spec.Components. An
                // index into one is therefore not an index into the other; CompiledIndex
                // translates.
                if (type == null) continue;
                var plan = new ComponentPlan { Type = type };
                var members = new List<MemberPlan>();
                var where = $"{spec.Path} > {type.Name}";
                foreach (var p in json.EnumerateObject())
                {
                    if (p.Name == "$type") continue;
                    // The object's index s goes down with the value, because object paths and
                    // event calls are stored relative to the object that owns the field. A null
                    // result is already reported, so the loop moves on to find further problems.
                    var m = CompileMember(type, p.Name, p.Value, where, s);
                    if (m != null) members.Add(m);
                }
                plan.Members = members.ToArray();
                plans.Add(plan);
            }
            spec.Node.Components = plans.ToArray();
        }
    }

    /// <summary>
    /// Serves both a component's members and the members of nested plain objects. The path in
    /// messages takes the declared spelling from Members.Find, which can differ in case from the
    /// one in the template.
    /// </summary>
    MemberPlan? CompileMember(Type owner, string name, JsonElement value, string where, int node)
    {
        var member = Members.Find(owner, name, out var problem);
        if (member == null) { Error(where, problem!); return null; }
        var at = $"{where}.{member.Name}";
        var plan = CompileValue(value, member.Type, at, node);
        return plan == null ? null : new MemberPlan(member.Name, member.Set, plan);
    }

    /// <summary>
    /// Types whose values are objects of the instance. Interfaces and object are included because a
    /// component may be stored in them; as a result a field of type IList&lt;int&gt; cannot be
    /// given as an array, while a List&lt;int&gt; can.
    /// </summary>
    static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
        || t.IsInterface || t == typeof(object);

    /// <summary>
    /// Picks a plan by the declared type t and returns null after reporting an error. The order of
    /// the tests carries meaning: "$ref" and null come before the converters, so a converter sees
    /// neither, and the special cases come before the plain class case at the end, which would
    /// accept many of them too.
    /// </summary>
    ValuePlan? CompileValue(JsonElement v, Type t, string where, int node)
    {
        // ObjectPath also takes a "$ref", but it stores the way from the owning object to the
        // target instead of the target itself. It has to be tested before the general reference
        // case, which would reject the type.
        if (t == typeof(ObjectPath))
        {
            if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("$ref", out var pathEl) || pathEl.ValueKind != JsonValueKind.String
                || pathEl.GetString()!.Contains('#'))
            { Error(where, "expected an object reference {\"$ref\": \"child/path\"}"); return null; }
            int target = FindNode(pathEl.GetString()!, where);
            return target < 0 ? null : new ConstPlan(RelativePath(node, target));
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$ref", out var refEl))
        {
            if (!IsReferenceType(t)) { Error(where, $"a reference cannot go into a {TypeName(t)}"); return null; }
            if (refEl.ValueKind != JsonValueKind.String) { Error(where, "'$ref' must be a path string"); return null; }
            return CompileRef(refEl.GetString()!, t, where, out _, out _);
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) { Error(where, $"null cannot go into a {TypeName(t)}"); return null; }
            return new ConstPlan(null);
        }
        if (TemplateValues.TryGet(t, out var convert))
        {
            // The converter runs now, while loading, and ConstPlan returns its one result for each
            // instance. Whatever it throws becomes a listed problem, so the other values are still
            // checked.
            try { return new ConstPlan(convert(v)); }
            catch (Exception e) { Error(where, $"bad {TypeName(t)} value: {e.Message}"); return null; }
        }
        var under = Nullable.GetUnderlyingType(t);
        // From here an int? is handled as an int; null was dealt with above, and reflection
        // accepts a boxed int for an int? member.
        if (under != null) t = under;

        if (typeof(UiEventBase).IsAssignableFrom(t)) return CompileEvent(v, t, where, node);
        if (t.IsArray)
        {
            var elem = t.GetElementType()!;
            var items = CompileItems(v, elem, where, node);
            return items == null ? null : new ArrayPlan(elem, items);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = CompileItems(v, t.GetGenericArguments()[0], where, node);
            return items == null ? null : new ListPlan(t, items);
        }
        // Only string keys, since JSON property names are strings. The first bad value ends the
        // loop here, while arrays and plain objects go on and report each bad one.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.Object) { Error(where, "expected an object of keys and values"); return null; }
            var keys = new List<string>();
            var values = new List<ValuePlan>();
            foreach (var p in v.EnumerateObject())
            {
                var plan = CompileValue(p.Value, t.GetGenericArguments()[1], $"{where}.{p.Name}", node);
                if (plan == null) return null;
                keys.Add(p.Name);
                values.Add(plan);
            }
            return new DictionaryPlan(t, keys.ToArray(), values.ToArray());
        }
        if (IsReferenceType(t))
        {
            // A field of type object also takes a bare string, flag or number. An array or an
            // object without "$ref" falls through to the error.
            if (t == typeof(object) && TryScalar(v, out var scalar)) return new ConstPlan(scalar);
            Error(where, $"a {TypeName(t)} is given as {{\"$ref\": \"path\"}}");
            return null;
        }
        if (TryConvertScalar(v, t, where, out var value, out bool handled)) return new ConstPlan(value);
        // TryConvertScalar has already reported the bad value; going on would add a second,
        // misleading error.
        if (handled) return null;

        // ObjectPlan creates the value with Activator.CreateInstance for each instance, so a class
        // needs a public parameterless constructor. A struct can be created without one.
        if ((t.IsClass || t.IsValueType) && !t.IsAbstract && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
        {
            if (v.ValueKind != JsonValueKind.Object) { Error(where, $"expected an object for {TypeName(t)}"); return null; }
            var members = new List<MemberPlan>();
            bool ok = true;
            foreach (var p in v.EnumerateObject())
            {
                var m = CompileMember(t, p.Name, p.Value, where, node);
                if (m == null) ok = false; else members.Add(m);
            }
            return ok ? new ObjectPlan(t, members.ToArray()) : null;
        }
        Error(where, $"templates cannot set a {TypeName(t)}");
        return null;
    }

    /// <summary>
    /// Goes on after a bad element so that each one is reported under its own index, as in
    /// "Items[2]", yet returns null if any failed.
    /// </summary>
    ValuePlan[]? CompileItems(JsonElement v, Type elem, string where, int node)
    {
        if (v.ValueKind != JsonValueKind.Array) { Error(where, "expected an array"); return null; }
        var items = new List<ValuePlan>();
        int i = 0;
        bool ok = true;
        foreach (var e in v.EnumerateArray())
        {
            var plan = CompileValue(e, elem, $"{where}[{i++}]", node);
            if (plan == null) ok = false; else items.Add(plan);
        }
        return ok ? items.ToArray() : null;
    }

    static bool TryScalar(JsonElement v, out object? value)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String: value = v.GetString(); return true;
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.Number: value = v.TryGetInt32(out var i) ? i : v.GetDouble(); return true;
        }
        value = null;
        return false;
    }

    // Plain values: numbers, text, flags, enums, vectors and colours. handled = the type is plain but the value is bad.
    bool TryConvertScalar(JsonElement v, Type t, string where, out object? value, out bool handled)
    {
        // There are three outcomes: true with a value; false with handled true, when the type is
        // plain and the error has been added; false with handled false, when t is no plain type
        // and nothing was reported. Starting handled at true lets the failing branches return
        // directly.
        value = null;
        handled = true;
        try
        {
            if (t == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.String) { Error(where, "expected a string"); return false; }
                value = v.GetString(); return true;
            }
            if (t == typeof(bool))
            {
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Error(where, "expected true or false"); return false; }
                value = v.GetBoolean(); return true;
            }
            if (t == typeof(char))
            {
                var s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (s is not { Length: 1 }) { Error(where, "expected a one-character string"); return false; }
                value = s[0]; return true;
            }
            if (t.IsEnum)
            {
                // Enum.TryParse also accepts digits in a string, so IsDefined is needed to refuse
                // "7" when no member has that value. Text with a comma skips that check, because a
                // combination such as "A, B" usually equals no single member. Names are case
                // sensitive.
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var ev) && ev != null
                    && (v.GetString()!.Contains(',') || Enum.IsDefined(t, ev)))
                { value = ev; return true; }
                // A number is turned into the enum type directly, without asking whether a member
                // has that value.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) { value = Enum.ToObject(t, n); return true; }
                Error(where, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
                return false;
            }
            if (t.IsPrimitive || t == typeof(decimal))
            {
                if (v.ValueKind != JsonValueKind.Number) { Error(where, $"expected a number ({TypeName(t)})"); return false; }
                // Each arm is boxed as its own type, because decimal and double have no common
                // type and the switch takes its type from the object target. Without the decimal
                // arm all results would become double, and reflection would refuse to put them
                // into an int field. The getters throw FormatException when the number does not
                // fit, such as 300 for a byte.
                value = Type.GetTypeCode(t) switch
                {
                    TypeCode.Single => v.GetSingle(),
                    TypeCode.Double => v.GetDouble(),
                    TypeCode.Decimal => v.GetDecimal(),
                    TypeCode.Int32 => v.GetInt32(),
                    TypeCode.Int64 => v.GetInt64(),
                    TypeCode.Int16 => v.GetInt16(),
                    TypeCode.Byte => v.GetByte(),
                    TypeCode.SByte => v.GetSByte(),
                    TypeCode.UInt16 => v.GetUInt16(),
                    TypeCode.UInt32 => v.GetUInt32(),
                    TypeCode.UInt64 => v.GetUInt64(),
                    _ => throw new FormatException(),
                };
                return true;
            }
            if (t == typeof(Vector2))
            {
                if (TryFloats(v, 2, out var f)) { value = new Vector2(f[0], f[1]); return true; }
                Error(where, "expected [x, y]"); return false;
            }
            if (t == typeof(Vector3))
            {
                if (TryFloats(v, 3, out var f)) { value = new Vector3(f[0], f[1], f[2]); return true; }
                if (TryFloats(v, 2, out f)) { value = new Vector3(f[0], f[1], 0); return true; }
                Error(where, "expected [x, y, z]"); return false;
            }
            if (t == typeof(Vector4))
            {
                if (TryFloats(v, 4, out var f)) { value = new Vector4(f[0], f[1], f[2], f[3]); return true; }
                Error(where, "expected [x, y, z, w]"); return false;
            }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String) { value = Color.FromHex(v.GetString()!); return true; }
                if (TryFloats(v, 4, out var f)) { value = new Color(f[0], f[1], f[2], f[3]); return true; }
                if (TryFloats(v, 3, out f)) { value = new Color(f[0], f[1], f[2]); return true; }
                Error(where, "expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1"); return false;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            Error(where, $"bad {TypeName(t)} value: {e.Message}");
            return false;
        }
        handled = false;
        return false;
    }

    // ---- references ----

    /// <summary>"a/b" is an object by child path from the root ("" is the root); "a/b#Type" or "a/b#Type[1]" a
    /// component on it. Without "#", the field's type picks the object, its transform or its first fitting component.</summary>
    ValuePlan? CompileRef(string path, Type fieldType, string where, out int nodeIndex, out Type? resolvedType)
    {
        nodeIndex = -1;
        resolvedType = null;
        string objPath = path, compPart = "";
        int hash = path.IndexOf('#');
        // "a/b#Type[1]" splits into the object path "a/b" and the component part "Type[1]";
        // further down the latter becomes the name "Type" and the ordinal 1.
        if (hash >= 0) { objPath = path[..hash]; compPart = path[(hash + 1)..]; }
        int n = FindNode(objPath, where);
        if (n < 0) return null;
        nodeIndex = n;
        var spec = _specs[n];

        if (hash < 0)
        {
            if (fieldType == typeof(SceneObject) || fieldType == typeof(object)) { resolvedType = typeof(SceneObject); return new RefPlan(n, -1); }
            if (fieldType == typeof(Transform) || fieldType == typeof(RectTransform))
            {
                // Node.Ui is what Instantiate passes on when it creates the object, so it tells at
                // load time whether a rect transform is to be expected.
                if (fieldType == typeof(RectTransform) && !spec.Node.Ui) { Error(where, $"'{path}' is not a UI object (no rect transform)"); return null; }
                resolvedType = fieldType;
                return new RefPlan(n, -2);
            }
            // Takes the first component, in document order, that fits the field, whether by class,
            // base class or interface.
            for (int i = 0; i < spec.Components.Count; i++)
            {
                var ct = spec.Components[i].Type;
                if (ct != null && fieldType.IsAssignableFrom(ct)) { resolvedType = ct; return new RefPlan(n, CompiledIndex(spec, i)); }
            }
            Error(where, $"'{path}' has no component that is a {TypeName(fieldType)}");
            return null;
        }

        string typeName = compPart;
        int ordinal = 0;
        int bracket = compPart.IndexOf('[');
        if (bracket >= 0)
        {
            // The EndsWith test must come first: for "Type[" the slice length would be 5 - 4 - 2 =
            // -1 and AsSpan would throw. NumberStyles.None allows digits only, so "[]", "[-1]" and
            // "[ 1]" are all errors.
            if (!compPart.EndsWith(']') || !int.TryParse(compPart.AsSpan(bracket + 1, compPart.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out ordinal))
            {
                Error(where, $"bad component index in '{path}'");
                return null;
            }
            typeName = compPart[..bracket];
        }
        // Transforms are not among the listed components, so the search below could not find them;
        // these two names are recognised by hand.
        if (typeName is "Transform" or "RectTransform")
        {
            if (typeName == "RectTransform" && !spec.Node.Ui) { Error(where, $"'{objPath}' is not a UI object"); return null; }
            var tt = typeName == "Transform" ? typeof(Transform) : typeof(RectTransform);
            if (!fieldType.IsAssignableFrom(tt)) { Error(where, $"a {typeName} cannot go into a {TypeName(fieldType)}"); return null; }
            resolvedType = tt;
            return new RefPlan(n, -2);
        }
        int seen = 0;
        for (int i = 0; i < spec.Components.Count; i++)
        {
            var ct = spec.Components[i].Type;
            if (ct == null || !NameMatches(ct, typeName)) continue;
            // Counts components whose name matches, from 0, so "#Type[1]" is the second. The
            // field's type is checked only after the pick: a wrong type is an error and does not
            // move on to a later component.
            if (seen++ != ordinal) continue;
            if (!fieldType.IsAssignableFrom(ct)) { Error(where, $"'{path}' is a {ct.Name}, which cannot go into a {TypeName(fieldType)}"); return null; }
            resolvedType = ct;
            return new RefPlan(n, CompiledIndex(spec, i));
        }
        Error(where, $"broken reference '{path}': no component '{compPart}' on '{(objPath.Length == 0 ? spec.Node.Name : objPath)}'");
        return null;
    }

    // Components of unknown type are left out of the plan, so indices shift past them.
    static int CompiledIndex(Spec spec, int i)
    {
        // With the types A, unknown, B, the component at i = 2 gets compiled index 1, which is
        // where BuildContext.Components will hold B.
        int k = 0;
        for (int j = 0; j < i; j++) if (spec.Components[j].Type != null) k++;
        return k;
    }

    /// <summary>
    /// The name may be that of the class, a base class or an interface, short or with its
    /// namespace. A reference can thus name a base type and still pick a derived component.
    /// </summary>
    static bool NameMatches(Type ct, string name)
    {
        for (var t = ct; t != null && t != typeof(object); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        foreach (var i in ct.GetInterfaces())
            if (i.Name == name || i.FullName == name) return true;
        return false;
    }

    /// <summary>
    /// Walks down from the root by child names and returns the node index, or -1 after reporting an
    /// error. An empty path or "." is the root, and empty segments are skipped, so "a//b/" equals
    /// "a/b". Siblings may share a name as long as no reference passes through it.
    /// </summary>
    int FindNode(string path, string where)
    {
        int n = 0;
        if (path.Length == 0 || path == ".") return 0;
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0) continue;
            int found = -1, count = 0;
            foreach (var c in _specs[n].Children)
                if (_specs[c].Node.Name == seg) { if (found < 0) found = c; count++; }
            if (found < 0) { Error(where, $"broken reference '{path}': no object '{seg}' under '{_specs[n].Path}'"); return -1; }
            if (count > 1) { Error(where, $"ambiguous reference '{path}': {count} objects named '{seg}' under '{_specs[n].Path}'"); return -1; }
            n = found;
        }
        return n;
    }

    // ---- bound calls ----

    ValuePlan? CompileEvent(JsonElement v, Type eventType, string where, int ownerNode)
    {
        if (v.ValueKind != JsonValueKind.Array) { Error(where, "expected an array of calls [{\"target\": {\"$ref\": ...}, \"method\": ...}]"); return null; }
        // Created already here because the argument type can only be read from an event object,
        // and FindMethod needs it to choose an overload.
        var ev = (UiEventBase)Activator.CreateInstance(eventType)!;
        var argType = ev.ArgumentType;
        var calls = new List<PersistentCall>();
        int i = 0;
        foreach (var c in v.EnumerateArray())
        {
            var at = $"{where}[{i++}]";
            // A bad call is reported and left out while the rest are still checked. The event plan
            // is returned all the same; the recorded error is what makes Compile fail.
            if (c.ValueKind != JsonValueKind.Object) { Error(at, "a call must be an object"); continue; }
            if (!c.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.Object || !target.TryGetProperty("$ref", out var refEl)
                || refEl.ValueKind != JsonValueKind.String)
            { Error(at, "a call needs \"target\": {\"$ref\": \"path#Type\"}"); continue; }
            if (!c.TryGetProperty("method", out var methodEl) || methodEl.ValueKind != JsonValueKind.String) { Error(at, "a call needs \"method\""); continue; }
            foreach (var p in c.EnumerateObject())
                if (p.Name is not ("target" or "method" or "arg")) Error(at, $"unknown call key '{p.Name}'");
            var path = refEl.GetString()!;
            bool toObject = !path.Contains('#');
            // Without '#' the call goes to the object itself, so CompileRef is asked for a
            // SceneObject. With '#', typeof(object) lets any component through and targetType
            // tells which class it is.
            var plan = CompileRef(path, toObject ? typeof(SceneObject) : typeof(object), at, out int targetNode, out var targetType);
            if (plan == null || targetType == null) continue;
            // A transform has no place in the component list, so there is no ordinal that
            // OrdinalOf could give for it.
            if (typeof(Transform).IsAssignableFrom(targetType)) { Error(at, "a call goes to an object or a component"); continue; }
            bool hasArg = c.TryGetProperty("arg", out var argEl);
            var method = FindMethod(targetType, methodEl.GetString()!, hasArg ? argEl : null, argType, at, out var constant, out bool useConstant);
            if (method == null) continue;
            var call = new PersistentCall { Method = method, HasConstant = useConstant, Constant = constant, TargetType = targetType };
            call.Path = RelativePath(ownerNode, targetNode);
            // The index written in the reference cannot be reused: it counts name matches, which
            // include derived types, while this ordinal counts components of exactly TargetType.
            call.Ordinal = toObject ? 0 : OrdinalOf(targetNode, (RefPlan)plan, targetType);
            calls.Add(call);
        }
        ev.Calls = calls.ToArray();
        return new ConstPlan(ev);
    }

    // Which one of the components of exactly this type on the node the reference picked.
    int OrdinalOf(int node, RefPlan plan, Type type)
    {
        // compiled follows the index in the plan, ordinal the earlier components of the same type.
        // For types A, B, A and plan.Component 2, the loop passes one A and returns 1.
        int compiled = -1, ordinal = 0;
        foreach (var (t, _) in _specs[node].Components)
        {
            if (t == null) continue;
            compiled++;
            if (compiled == plan.Component) return ordinal;
            if (t == type) ordinal++;
        }
        return 0;
    }

    /// <summary>
    /// Finds the nearest common ancestor: up lists the start and its ancestors, and the loop climbs
    /// from the target until it meets one of them, at the latest the root. From "Panel/List/Row" to
    /// "Panel/Title", up is Row, List, Panel, giving 2 steps up and then "Title". An object to
    /// itself gives 0 steps and no names.
    /// </summary>
    ObjectPath RelativePath(int from, int to)
    {
        var up = new List<int>();
        for (int a = from; a >= 0; a = _specs[a].Node.Parent) up.Add(a);
        var down = new List<string>();
        int b = to;
        while (!up.Contains(b)) { down.Add(_specs[b].Node.Name); b = _specs[b].Node.Parent; }
        down.Reverse();
        return new ObjectPath(up.IndexOf(b), down.ToArray());
    }

    /// <summary>
    /// Chooses the method in a fixed order: with an "arg", the first one-parameter overload that
    /// can take that constant; otherwise one that accepts the event's own argument; otherwise one
    /// without parameters. useConstant is true only in the first case, which tells a constant of
    /// null from none at all.
    /// </summary>
    MethodInfo? FindMethod(Type type, string name, JsonElement? arg, Type? eventArg, string where, out object? constant, out bool useConstant)
    {
        constant = null;
        useConstant = false;
        // Non-public methods can be called too. Property accessors are special names and are left
        // out, so a call cannot name "set_Text".
        var all = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName).ToList();
        if (all.Count == 0) { Error(where, $"no method '{name}' on {type.Name}"); return null; }
        if (arg is { } a)
        {
            foreach (var m in all)
            {
                var ps = m.GetParameters();
                if (ps.Length != 1) continue;
                int before = _errors.Count;
                if (TryConvertScalar(a, ps[0].ParameterType, where, out var value, out _)) { constant = value; useConstant = true; return m; }
                // A failed try may have added an error. It is taken back so that an overload which
                // fits later leaves no trace, and if none fits only the one message below remains.
                _errors.RemoveRange(before, _errors.Count - before);
            }
            Error(where, $"no method '{name}' on {type.Name} takes the argument {a.GetRawText()}");
            return null;
        }
        if (eventArg != null)
        {
            // IsAssignableFrom also admits a parameter of a base type or object. This comes before
            // the search for a method without parameters, so for a string event Show(string) is
            // preferred to Show().
            var withArg = all.FirstOrDefault(m => m.GetParameters() is { Length: 1 } ps && ps[0].ParameterType.IsAssignableFrom(eventArg));
            if (withArg != null) return withArg;
        }
        var none = all.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (none != null) return none;
        Error(where, $"method '{name}' on {type.Name} needs an \"arg\"");
        return null;
    }

    /// <summary>
    /// Makes generic names readable in messages: the part from the backtick on is cut and the
    /// arguments are added by recursion, so a dictionary of string to int reads
    /// "Dictionary&lt;String, Int32&gt;".
    /// </summary>
    static string TypeName(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>"
        : t.Name;
}

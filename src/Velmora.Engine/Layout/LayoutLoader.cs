/*
 * Turns scene and template JSON into object trees. Read parses a file into a LayoutDocument;
 * BuildScene or BuildTemplate then opens a Lifecycle build scope and hands the document to a
 * Builder of its own. BuildObject walks the JSON depth first, creating objects and queuing
 * component entries and overrides, and ApplyFields must run after that walk because it resolves
 * references against the finished tree. ConvertValue recursively turns each JSON value into the
 * type of the member it is meant for. WarmUp makes a similar walk without building objects, and
 * the asset resolver list is shared by all loads.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Velmora.Engine;

/// <summary>A parsed layout file: a scene ({"roots": [...]}) or a template (one object).</summary>
internal sealed record LayoutDocument(string DisplayName, JToken Root);

/// <summary>
/// Builds object trees from layout files (format: content/scenes/README.md). Objects and components are created
/// first, then every field is set, so references may point anywhere in the file. Any fault stops the load with one
/// <see cref="LayoutException"/> naming the file, the object path and the bad name.
/// </summary>
public static class LayoutLoader
{
    /// <summary>
    /// Guarded by a lock on the list itself. AssetExists calls the resolvers while holding that
    /// lock, so a resolver should be quick and must not register another one, which would change
    /// the list under the loop.
    /// </summary>
    private static readonly List<Func<string, bool>> AssetResolvers = new();
    /// <summary>
    /// Keys are compared case-sensitively and anything outside the set stops the load, so a
    /// misspelt "Children" is reported rather than ignored. "overrides" is missing here on purpose
    /// of the check: only a template instance may have it.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal) { "name", "active", "tag", "rect", "components", "children" };
    private static readonly HashSet<string> InstanceKeys = new(StringComparer.Ordinal) { "instance", "name", "active", "tag", "rect", "components", "children", "overrides" };
    /// <summary>
    /// Must stay in step with the reads in ApplyRect: a key added only here would pass the check
    /// and then have no effect.
    /// </summary>
    private static readonly HashSet<string> RectKeys = new(StringComparer.Ordinal) { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "localScale", "offsetMin", "offsetMax", "stretch" };

    public static string ScenePath(string name) => Path.Combine(ContentPaths.Scenes, name + ".json");
    public static string TemplatePath(string name) => Path.Combine(ContentPaths.Root, "templates", name + ".json");

    /// <summary>Adds a test for {"asset": name} values beyond named resources and files under the content folder.</summary>
    public static void AddAssetResolver(Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(exists);
        lock (AssetResolvers) AssetResolvers.Add(exists);
    }

    /// <summary>
    /// Asks the named resources first, then the files under the content root, then the resolvers in
    /// the order they were added; the first yes ends the search.
    /// </summary>
    internal static bool AssetExists(string name)
    {
        if (Resources.Exists(name)) return true;
        // Path.Combine drops the root when the second part is rooted, so rooted names skip the
        // file test. Two dots anywhere in the name skip it as well, and such names are left to the
        // resolvers.
        if (!name.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(name) && File.Exists(Path.Combine(ContentPaths.Root, name))) return true;
        lock (AssetResolvers)
            foreach (var r in AssetResolvers)
                if (r(name)) return true;
        return false;
    }

    /// <summary>
    /// Pays the first-load costs of a scene that need no engine object, on the calling thread (any thread: the caches
    /// it fills are shared and thread-safe), so a later load of the scene starts warm: reads its file and its
    /// templates', loads the component types they name and gathers the members the loader and the service scope set
    /// on them. A missing or broken file is left for the load itself to report.
    /// </summary>
    public static void WarmUp(string sceneName)
    {
        // Stands outside the try so that a null name reaches the caller as an error, unlike a
        // missing or broken file.
        ArgumentNullException.ThrowIfNull(sceneName);
        try
        {
            if (ReadScene(sceneName).Root is JObject { } scene && scene["roots"] is JArray roots)
            {
                // One set serves all the roots, so a template used by several of them is read and
                // walked once.
                var templates = new HashSet<string>(StringComparer.Ordinal);
                foreach (var item in roots) WarmObject(item, templates);
            }
        }
        catch (Exception e) when (e is LayoutException or IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Skips whatever has the wrong shape instead of throwing, since BuildObject reports such
    /// faults with a proper path. Templates are followed through "instance" only; one named in a
    /// field value as {"template": ...} is left to the load.
    /// </summary>
    private static void WarmObject(JToken item, HashSet<string> templates)
    {
        if (item is not JObject obj) return;
        if (obj["components"] is JArray components)
            foreach (var entry in components)
            {
                if (entry is not JObject { } component || component["type"] is not JValue { Value: string name }) continue;
                var type = ComponentTypes.Resolve(name, typeof(Component), out _);
                // An unknown or ambiguous type name is passed over here; ResolveType raises the
                // error during the real load.
                if (type == null) continue;
                SerializedMembers.For(type);
                ServiceScope.PrepareInjection(type);
            }
        if (obj["children"] is JArray children)
            foreach (var child in children) WarmObject(child, templates);
        // Add returns false for a name already seen. Besides saving work, this ends the recursion
        // when templates instance each other: with A holding B and B holding A, the second A is
        // not entered.
        if (obj["instance"] is JValue { Value: string template } && templates.Add(template))
            WarmObject(ReadTemplate(template).Root, templates);
    }

    internal static LayoutDocument ReadScene(string name) => Read(ScenePath(name), "scene");
    internal static LayoutDocument ReadTemplate(string name) => Read(TemplatePath(name), "template");

    private static LayoutDocument Read(string path, string kind)
    {
        string display;
        // Paths in messages are relative to the folder above the content root and use forward
        // slashes on every platform. With the root at /game/content, the file
        // /game/content/scenes/menu.json is shown as content/scenes/menu.json.
        try { display = Path.GetRelativePath(Path.GetDirectoryName(ContentPaths.Root) ?? ContentPaths.Root, path).Replace('\\', '/'); }
        catch (ArgumentException) { display = path; }
        // Checked before opening so that a missing file gives a LayoutException. Other I/O
        // failures while opening or reading are not wrapped and reach the caller as they are,
        // which is why WarmUp catches those types too.
        if (!File.Exists(path)) throw new LayoutException($"{display}: {kind} file not found");
        try
        {
            // Json.NET by default turns strings that look like dates into date tokens, which would
            // then fail the string checks in ReadString and ConvertValue. Disposing the JSON
            // reader also closes the StreamReader inside it.
            using var reader = new JsonTextReader(new StreamReader(path)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            // By default the last of two equal keys would silently win; here a duplicate raises a
            // JsonException, which the catch below turns into a LayoutException.
            var root = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error, LineInfoHandling = LineInfoHandling.Load });
            return new LayoutDocument(display, root);
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{display}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>Builds a scene's roots into a scene that is not loaded yet (no lifecycle calls happen).</summary>
    internal static void BuildScene(LayoutDocument doc, Scene scene)
    {
        if (doc.Root is not JObject obj) throw new LayoutException($"{doc.DisplayName}: a scene file is an object with \"roots\"");
        foreach (var p in obj.Properties())
            if (p.Name != "roots") throw new LayoutException($"{doc.DisplayName}: unknown key \"{p.Name}\" (a scene file has only \"roots\")");
        // A missing "roots" ends here too, because the indexer gives null and null is not a
        // JArray. An empty array is accepted and builds nothing.
        if (obj["roots"] is not JArray roots) throw new LayoutException($"{doc.DisplayName}: \"roots\" must be an array of objects");
        // The value returned by BeginBuild has to go back to EndBuild, also when the build throws,
        // hence the finally.
        var saved = Lifecycle.BeginBuild(scene);
        try
        {
            var builder = new Builder(doc);
            // Each finished root joins builder.Roots in file order, which is the order Resolve
            // searches them in. Fields wait until the loop is done, so a field in the first root
            // can refer to an object in the last.
            foreach (var item in roots) builder.Roots.Add(builder.BuildObject(item, null, ""));
            builder.ApplyFields();
        }
        finally { Lifecycle.EndBuild(saved); }
    }

    /// <summary>Builds a template file into a dormant asset tree.</summary>
    internal static GameObject BuildTemplate(LayoutDocument doc)
    {
        // Passes null because a template tree is built for no scene.
        var saved = Lifecycle.BeginBuild(null);
        try
        {
            var builder = new Builder(doc);
            var root = builder.BuildObject(doc.Root, null, "");
            root.IsAsset = true;
            // The root must be listed before ApplyFields, or a {"ref": "Card/Title"} inside a
            // template whose root is named Card would find nothing.
            builder.Roots.Add(root);
            builder.ApplyFields();
            return root;
        }
        finally { Lifecycle.EndBuild(saved); }
    }

    /// <summary>
    /// Holds the state of building one document, so use a new one for each. Since Roots has only
    /// this document's top-level objects, paths that are not relative cannot reach objects of
    /// another file.
    /// </summary>
    private sealed class Builder(LayoutDocument doc)
    {
        /// <summary>
        /// Filled in the order components are created: an object's own components come before those
        /// of its children. ApplyFields sets fields in this same order.
        /// </summary>
        private readonly List<(Component Component, JObject Entry, GameObject Owner)> pending = new();
        private readonly List<(JObject Override, GameObject Instance)> overrides = new();
        public readonly List<GameObject> Roots = new();

        /// <summary>
        /// Returns the exception rather than throwing it, so callers can write "throw Fail(...)" or
        /// "?? throw Fail(...)" and the compiler knows the path ends there. This overload reads the
        /// path from a live object.
        /// </summary>
        private LayoutException Fail(GameObject? obj, string detail) =>
            new(obj == null ? $"{doc.DisplayName}: {detail}" : $"{doc.DisplayName}: object \"{obj.Path}\": {detail}");

        /// <summary>
        /// For faults found before the GameObject exists, when only the path worked out from the
        /// JSON is known.
        /// </summary>
        private LayoutException Fail(string path, string detail) => new($"{doc.DisplayName}: object \"{path}\": {detail}");

        public GameObject BuildObject(JToken token, Transform? parent, string parentPath)
        {
            if (token is not JObject json) throw Fail(parentPath == "" ? "(root)" : parentPath, $"expected an object, got {Describe(token)}");
            // Without a "name", an instance takes its template's name and a plain object becomes
            // "GameObject": {"instance": "Card"} is named Card. The name is settled first because
            // the error messages below need the path made from it.
            string name = ReadString(json, "name", parentPath) ?? (json["instance"] is JValue iv ? iv.ToString(CultureInfo.InvariantCulture) : "GameObject");
            string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            GameObject obj;
            // Tests for the key and not its value, so {"instance": null} counts as an instance and
            // fails below with a clear message instead of becoming a plain object.
            if (json.ContainsKey("instance"))
            {
                foreach (var p in json.Properties())
                    if (!InstanceKeys.Contains(p.Name)) throw Fail(path, $"unknown key \"{p.Name}\" on a template instance");
                string templateName = ReadString(json, "instance", path) ?? throw Fail(path, "\"instance\" must name a template");
                var template = LoadTemplate(templateName, path);
                // Everything that follows changes the clone, so the name, rect and added children
                // of one instance do not end up in the template.
                obj = ObjectCloner.CloneTree(template);
                obj.Name = name;
                if (parent != null) obj.Transform.SetParent(parent);
                else Lifecycle.BuildTarget?.AddRoot(obj);
                if (json["overrides"] is { } ov)
                {
                    if (ov is not JArray arr) throw Fail(path, "\"overrides\" must be an array");
                    foreach (var o in arr)
                    {
                        if (o is not JObject oo) throw Fail(path, "each override is an object with \"path\" and \"type\"");
                        // Only queued, because an override's value may refer to objects that have
                        // not been built yet.
                        overrides.Add((oo, obj));
                    }
                }
            }
            else
            {
                foreach (var p in json.Properties())
                    if (!ObjectKeys.Contains(p.Name)) throw Fail(path, $"unknown key \"{p.Name}\"");
                obj = new GameObject(name);
                if (parent != null) obj.Transform.SetParent(parent);
            }
            // A missing key keeps what the object already has, which for an instance is the
            // template's setting. An explicit null is not the same as a missing key here: it is a
            // token of type Null and fails the check, whereas "name" and "tag" treat null as
            // absent.
            if (json["active"] is { } active)
            {
                if (active.Type != JTokenType.Boolean) throw Fail(path, $"\"active\" must be true or false, got {Describe(active)}");
                obj.SetActive(active.Value<bool>());
            }
            if (ReadString(json, "tag", path) is { } tag) obj.Tag = tag;
            if (json["rect"] is { } rect) ApplyRect(obj, rect);
            if (json["components"] is { } comps)
            {
                if (comps is not JArray arr) throw Fail(obj, "\"components\" must be an array");
                // On an instance these are added to the components cloned from the template. To
                // change a component the template already has, the file uses "overrides".
                foreach (var c in arr) AddComponent(obj, c);
            }
            if (json["children"] is { } children)
            {
                if (children is not JArray arr) throw Fail(obj, "\"children\" must be an array");
                // The result can be dropped because BuildObject attaches the child to the parent
                // it is given.
                foreach (var child in arr) BuildObject(child, obj.Transform, obj.Path);
            }
            return obj;
        }

        /// <summary>
        /// Gives null both for a missing key and for a JSON null, leaving the default to the
        /// caller. An empty string is returned as it is, and numbers are refused rather than
        /// converted.
        /// </summary>
        private string? ReadString(JObject json, string key, string path)
        {
            var token = json[key];
            if (token == null || token.Type == JTokenType.Null) return null;
            if (token.Type != JTokenType.String) throw Fail(path, $"\"{key}\" must be a string, got {Describe(token)}");
            return token.Value<string>();
        }

        /// <summary>
        /// Wraps the template's own error so the message tells where the template was used as well
        /// as what is wrong in it. When templates are nested, each level adds its place in front.
        /// </summary>
        private GameObject LoadTemplate(string name, string path)
        {
            try { return Templates.Get(name); }
            catch (LayoutException e)
            {
                throw new LayoutException($"{doc.DisplayName}: object \"{path}\": template \"{name}\" cannot be loaded: {e.Message}", e);
            }
        }

        private void ApplyRect(GameObject obj, JToken token)
        {
            if (token is not JObject rect) throw Fail(obj, "\"rect\" must be an object");
            foreach (var p in rect.Properties())
                if (!RectKeys.Contains(p.Name)) throw Fail(obj, $"unknown rect key \"{p.Name}\"");
            var rt = obj.RectTransform;
            // Applied before the explicit keys so that they can adjust a stretched rect, for
            // example "stretch": true together with "offsetMin". A value of false changes nothing.
            if (rect["stretch"] is { } stretch)
            {
                if (stretch.Type != JTokenType.Boolean) throw Fail(obj, "\"stretch\" must be true or false");
                if (stretch.Value<bool>()) rt.StretchToParent();
            }
            // Call only for a key that is present. The cast cannot meet null, because ConvertValue
            // refuses a JSON null for a value type such as Vector2.
            Vector2 V(string key) => (Vector2)ConvertValue(rect[key]!, typeof(Vector2), obj, "rect." + key)!;
            // The keys are applied in this fixed order whatever order the file lists them in, with
            // the offsets last, so reordering the keys of a file does not change the result.
            if (rect.ContainsKey("anchorMin")) rt.AnchorMin = V("anchorMin");
            if (rect.ContainsKey("anchorMax")) rt.AnchorMax = V("anchorMax");
            if (rect.ContainsKey("pivot")) rt.Pivot = V("pivot");
            if (rect.ContainsKey("anchoredPosition")) rt.AnchoredPosition = V("anchoredPosition");
            if (rect.ContainsKey("sizeDelta")) rt.SizeDelta = V("sizeDelta");
            if (rect.ContainsKey("localScale")) rt.LocalScale = V("localScale");
            if (rect.ContainsKey("offsetMin")) rt.OffsetMin = V("offsetMin");
            if (rect.ContainsKey("offsetMax")) rt.OffsetMax = V("offsetMax");
        }

        private void AddComponent(GameObject obj, JToken token)
        {
            if (token is not JObject entry) throw Fail(obj, $"a component entry must be an object with \"type\", got {Describe(token)}");
            var type = ResolveType(obj, entry);
            if (type == typeof(RectTransform) || type == typeof(Transform)) throw Fail(obj, "every object has a RectTransform already; set it with \"rect\"");
            var component = obj.AddComponent(type);
            // The component exists from here on but has none of its file values yet; ApplyFields
            // sets them later.
            pending.Add((component, entry, obj));
        }

        private Type ResolveType(GameObject obj, JObject entry)
        {
            if (entry["type"] is not { Type: JTokenType.String } typeToken) throw Fail(obj, "a component entry needs \"type\" (the component's class name)");
            string typeName = typeToken.Value<string>()!;
            // Resolve sets its error text whenever it returns null, so the message is there when
            // the throw is reached.
            return ComponentTypes.Resolve(typeName, typeof(Component), out var error) ?? throw Fail(obj, error!);
        }

        public void ApplyFields()
        {
            // Component entries go first and overrides second, so if an instance's "components"
            // entry and an override set the same member of the same component, the override's
            // value stays.
            foreach (var (component, entry, owner) in pending) SetFields(component, entry, owner);
            foreach (var (ov, instance) in overrides)
            {
                // A missing path means the instance's root object.
                string target = ov["path"] is { Type: JTokenType.String } pt ? pt.Value<string>()! : ".";
                // Leading dots and slashes are stripped and "./" is put in front, so the path
                // starts from the instance: "Panel/Title", "./Panel/Title" and "../Panel/Title"
                // all become "./Panel/Title".
                var obj = ResolveRelative(instance, target == "." || target.Length == 0 ? "." : "./" + target.TrimStart('.', '/'));
                if (obj == null) throw Fail(instance, $"override path \"{target}\" not found in the instance");
                var type = ResolveType(obj, ov);
                var component = obj.GetComponent(type) ?? throw Fail(obj, $"override: the object has no {type.Name} component");
                // Names "path" as a key to skip, since it locates the override's target and is not
                // a field of the component.
                SetFields(component, ov, obj, "path");
            }
        }

        private void SetFields(Component component, JObject entry, GameObject owner, string? extraKey = null)
        {
            var type = component.GetType();
            // Members are set in file order, which matters to a property whose setter looks at
            // another one.
            foreach (var p in entry.Properties())
            {
                switch (p.Name)
                {
                    case "type":
                        continue;
                    case "enabled":
                        if (component is not Behaviour b) throw Fail(owner, $"{type.Name} cannot be disabled");
                        if (p.Value.Type != JTokenType.Boolean) throw Fail(owner, $"{type.Name}.enabled must be true or false");
                        b.Enabled = p.Value.Value<bool>();
                        continue;
                    // Members may stand directly beside "type" or inside "fields". The second form
                    // has no reserved names, so it can also reach a member called "type",
                    // "enabled" or, in an override, "path".
                    case "fields":
                        if (p.Value is not JObject fields) throw Fail(owner, $"{type.Name}.fields must be an object");
                        foreach (var f in fields.Properties()) SetField(component, type, f, owner);
                        continue;
                }
                if (p.Name == extraKey) continue;
                SetField(component, type, p, owner);
            }
        }

        private void SetField(object target, Type type, JProperty p, GameObject owner)
        {
            var member = SerializedMembers.Find(type, p.Name) ?? throw Fail(owner, $"{type.Name} has no field \"{p.Name}\"");
            var value = ConvertValue(p.Value, member.Type, owner, type.Name + "." + member.Name);
            try { member.Set(target, value); }
            catch (Exception e) when (e is System.Reflection.TargetInvocationException or ArgumentException)
            {
                // Reflection wraps an exception thrown by a setter, so the inner one carries the
                // useful message. An ArgumentException without an inner exception is reported
                // itself.
                var inner = e.InnerException ?? e;
                throw new LayoutException($"{doc.DisplayName}: object \"{owner.Path}\": setting {type.Name}.{member.Name} failed: {inner.Message}", inner);
            }
        }

        /// <summary>
        /// Converts by the target type, and the order of the tests matters: null, then references,
        /// then simple values, collections and last nested objects. The "where" text grows with
        /// each level, as in "Deck.Cards[2].Cost", so an error points at the exact value.
        /// </summary>
        private object? ConvertValue(JToken token, Type target, GameObject owner, string where)
        {
            LayoutException Bad(string expected) => Fail(owner, $"{where}: expected {expected}, got {Describe(token)}");

            var nullable = Nullable.GetUnderlyingType(target);
            if (token.Type == JTokenType.Null)
            {
                // Null suits reference types and nullable values: an int? becomes null, while an
                // int is refused.
                if (!target.IsValueType || nullable != null) return null;
                throw Bad(FriendlyName(target));
            }
            if (nullable != null) target = nullable;

            // Comes before the type tests, so an object with an "asset", "template" or "ref" key
            // is read as a reference even where the target is a dictionary or a nested object.
            if (token is JObject special && TryReference(special, target, owner, where, out var resolved)) return resolved;

            if (target == typeof(string))
            {
                if (token.Type != JTokenType.String) throw Bad("a string");
                return token.Value<string>();
            }
            if (target == typeof(bool))
            {
                if (token.Type != JTokenType.Boolean) throw Bad("true or false");
                return token.Value<bool>();
            }
            if (target.IsEnum)
            {
                if (token.Type != JTokenType.String) throw Bad($"a {target.Name} name ({string.Join(", ", Enum.GetNames(target))})");
                var s = token.Value<string>()!;
                // Enum.TryParse also accepts lists such as "A, B" and combines their values. Only
                // a [Flags] enum may keep such a combination; for other enums the result must be a
                // defined member. Names are case-sensitive.
                bool isFlags = target.IsDefined(typeof(FlagsAttribute), false);
                if (!s.Any(char.IsDigit) && Enum.TryParse(target, s, false, out var e) && (isFlags || Enum.IsDefined(target, e!))) return e;
                throw Fail(owner, $"{where}: \"{s}\" is not a {target.Name} ({string.Join(", ", Enum.GetNames(target))})");
            }
            if (IsInteger(target))
            {
                if (token.Type != JTokenType.Integer) throw Bad("a whole number");
                // ChangeType checks the range: 300 for a byte or -1 for a uint overflows and is
                // reported as a number that does not fit.
                try { return Convert.ChangeType(((JValue)token).Value, target, CultureInfo.InvariantCulture); }
                catch (OverflowException) { throw Bad($"a number that fits a {target.Name}"); }
            }
            if (target == typeof(float) || target == typeof(double) || target == typeof(decimal))
            {
                // JSON 1 is an Integer token and 1.5 a Float token, so both have to be allowed.
                if (token.Type != JTokenType.Integer && token.Type != JTokenType.Float) throw Bad("a number");
                return Convert.ChangeType(((JValue)token).Value, target, CultureInfo.InvariantCulture);
            }
            if (target == typeof(Vector2)) { var v = Numbers(token, 2, 2, owner, where, "[x, y]"); return new Vector2(v[0], v[1]); }
            if (target == typeof(Vector3)) { var v = Numbers(token, 2, 3, owner, where, "[x, y, z]"); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0); }
            if (target == typeof(Vector4)) { var v = Numbers(token, 4, 4, owner, where, "[x, y, z, w]"); return new Vector4(v[0], v[1], v[2], v[3]); }
            if (target == typeof(Quaternion)) { var v = Numbers(token, 4, 4, owner, where, "[x, y, z, w]"); return new Quaternion(v[0], v[1], v[2], v[3]); }
            if (target == typeof(Rect)) { var v = Numbers(token, 4, 4, owner, where, "[x, y, width, height]"); return new Rect(v[0], v[1], v[2], v[3]); }
            if (target == typeof(Color))
            {
                if (token.Type == JTokenType.String)
                {
                    // The leading '#' is required on top of a successful parse, so no other
                    // notation gets through.
                    if (Color.TryParse(token.Value<string>(), out var c) && token.Value<string>()!.StartsWith('#')) return c;
                    throw Bad("a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
                }
                var v = Numbers(token, 3, 4, owner, where, "a colour \"#RRGGBB\" or [r, g, b, a]");
                // Three numbers give an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
                return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
            }
            if (target.IsArray)
            {
                if (token is not JArray arr) throw Bad("an array");
                var element = target.GetElementType()!;
                var result = Array.CreateInstance(element, arr.Count);
                for (int i = 0; i < arr.Count; i++) result.SetValue(ConvertValue(arr[i], element, owner, $"{where}[{i}]"), i);
                return result;
            }
            if (ListElement(target) is { } itemType)
            {
                if (token is not JArray arr) throw Bad("an array");
                // A List is created even when the member is declared as an interface, which works
                // because List<T> implements every interface ListElement accepts.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;
                for (int i = 0; i < arr.Count; i++) list.Add(ConvertValue(arr[i], itemType, owner, $"{where}[{i}]"));
                return list;
            }
            if (DictionaryValue(target) is { } valueType)
            {
                if (token is not JObject dict) throw Bad("an object");
                var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
                foreach (var p in dict.Properties()) map[p.Name] = ConvertValue(p.Value, valueType, owner, $"{where}.{p.Name}");
                return map;
            }
            // Must come before the nested-object case, which would otherwise create a component or
            // other engine object with its bare constructor, outside any object tree.
            if (IsEngineReference(target))
                throw Bad("{\"ref\": \"path\"} or {\"template\": \"Name\"}");
            if (token is JObject nested && !target.IsAbstract && !target.IsInterface && target != typeof(object) && !typeof(Delegate).IsAssignableFrom(target))
            {
                // Kept as object so that a struct stays in one box: each Set below then writes to
                // the same copy, which is returned. Members the file does not mention keep the
                // values the constructor gave them.
                object instance;
                try { instance = Activator.CreateInstance(target)!; }
                catch (MissingMethodException) { throw Fail(owner, $"{where}: {target.Name} cannot be created from a layout file (no parameterless constructor)"); }
                foreach (var p in nested.Properties())
                {
                    var member = SerializedMembers.Find(target, p.Name) ?? throw Fail(owner, $"{where}: {target.Name} has no field \"{p.Name}\"");
                    member.Set(instance, ConvertValue(p.Value, member.Type, owner, $"{where}.{member.Name}"));
                }
                return instance;
            }
            throw Bad(FriendlyName(target));
        }

        /// <summary>
        /// Returns false only when none of the three keys is present; a malformed reference throws.
        /// The check for unknown keys also stops mixtures such as "asset" beside "ref", so none of
        /// them is silently ignored.
        /// </summary>
        private bool TryReference(JObject obj, Type target, GameObject owner, string where, out object? value)
        {
            value = null;
            if (obj.ContainsKey("asset"))
            {
                foreach (var p in obj.Properties())
                    if (p.Name != "asset") throw Fail(owner, $"{where}: unknown key \"{p.Name}\" in an asset reference");
                if (obj["asset"] is not { Type: JTokenType.String } a) throw Fail(owner, $"{where}: \"asset\" must be a name");
                string name = a.Value<string>()!;
                if (target != typeof(string)) throw Fail(owner, $"{where}: an asset reference sets a string field, not {FriendlyName(target)}");
                if (!AssetExists(name)) throw Fail(owner, $"{where}: asset \"{name}\" not found");
                // The field receives the name itself, not a loaded asset; the load only makes sure
                // that the name exists.
                value = name;
                return true;
            }
            if (obj.ContainsKey("template"))
            {
                foreach (var p in obj.Properties())
                    if (p.Name != "template" && p.Name != "component") throw Fail(owner, $"{where}: unknown key \"{p.Name}\" in a template reference");
                if (obj["template"] is not { Type: JTokenType.String } t) throw Fail(owner, $"{where}: \"template\" must be a name");
                // The reference points into the tree LoadTemplate returns, with no clone made,
                // unlike an "instance" entry.
                var root = LoadTemplate(t.Value<string>()!, owner.Path);
                value = Pick(root, obj, target, owner, where, $"template \"{t.Value<string>()}\"");
                return true;
            }
            if (obj.ContainsKey("ref"))
            {
                foreach (var p in obj.Properties())
                    if (p.Name != "ref" && p.Name != "component") throw Fail(owner, $"{where}: unknown key \"{p.Name}\" in a reference");
                if (obj["ref"] is not { Type: JTokenType.String } r) throw Fail(owner, $"{where}: \"ref\" must be an object path");
                string path = r.Value<string>()!;
                var found = Resolve(path, owner) ?? throw Fail(owner, $"{where}: reference \"{path}\" not found");
                value = Pick(found, obj, target, owner, where, $"\"{path}\"");
                return true;
            }
            return false;
        }

        /// <summary>
        /// Chooses what to store from the object found: the component named by "component" if
        /// given, otherwise whatever suits the field's type.
        /// </summary>
        private object Pick(GameObject found, JObject reference, Type target, GameObject owner, string where, string what)
        {
            if (reference["component"] is { } compToken)
            {
                if (compToken.Type != JTokenType.String) throw Fail(owner, $"{where}: \"component\" must be a type name");
                var compType = ComponentTypes.Resolve(compToken.Value<string>()!, typeof(Component), out var error) ?? throw Fail(owner, $"{where}: {error}");
                var comp = found.GetComponent(compType) ?? throw Fail(owner, $"{where}: {what} has no {compType.Name} component");
                // The named component may exist and still not suit the field, so this is checked
                // here, where the message can name both types.
                if (!target.IsInstanceOfType(comp)) throw Fail(owner, $"{where}: a {compType.Name} cannot be stored in a {FriendlyName(target)} field");
                return comp;
            }
            if (target == typeof(GameObject)) return found;
            if (target == typeof(Transform) || target == typeof(RectTransform)) return found.RectTransform;
            if (target == typeof(object) || target == typeof(EngineObject)) return found;
            if (typeof(Component).IsAssignableFrom(target) || target.IsInterface)
            {
                // The first match in component order wins, also for interface fields. A file that
                // needs another type of match names it with "component".
                foreach (var c in found.Components)
                    if (target.IsInstanceOfType(c)) return c;
                throw Fail(owner, $"{where}: {what} has no {FriendlyName(target)} component");
            }
            throw Fail(owner, $"{where}: a reference cannot be stored in a {FriendlyName(target)} field");
        }

        /// <summary>"./x" and "../x" are relative to the object holding the field; other paths start at the file's top-level objects.</summary>
        private GameObject? Resolve(string path, GameObject owner)
        {
            if (path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal))
                return ResolveRelative(owner, path);
            int slash = path.IndexOf('/', StringComparison.Ordinal);
            var first = slash < 0 ? path : path[..slash];
            foreach (var root in Roots)
            {
                // Root names need not be unique: if one root lacks the rest of the path, the
                // search goes on to the next with the same name. For "Canvas/Menu/Play", the root
                // is Canvas and Find gets "Menu/Play".
                if (root.Name != first) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null) return t.GameObject;
            }
            return null;
        }

        private static GameObject? ResolveRelative(GameObject from, string path)
        {
            Transform? current = from.Transform;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                // Climbing above a top-level object gives null, which callers report as not found.
                // From Canvas/Panel/Ok, "../Title" goes up to Panel and then down to
                // Canvas/Panel/Title.
                if (part == "..") { current = current.Parent; if (current == null) return null; continue; }
                current = current.Find(part);
                if (current == null) return null;
            }
            return current.GameObject;
        }

        /// <summary>
        /// The result is as long as the JSON array, between min and max, so callers that allow a
        /// shorter form check its length before reading the last number.
        /// </summary>
        private float[] Numbers(JToken token, int min, int max, GameObject owner, string where, string expected)
        {
            if (token is not JArray arr || arr.Count < min || arr.Count > max) throw Fail(owner, $"{where}: expected {expected}, got {Describe(token)}");
            var result = new float[arr.Count];
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i].Type != JTokenType.Integer && arr[i].Type != JTokenType.Float) throw Fail(owner, $"{where}: expected {expected}, got {Describe(token)}");
                result[i] = arr[i].Value<float>();
            }
            return result;
        }
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    private static bool IsEngineReference(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>
    /// Matches only these exact generic types; a class derived from List&lt;T&gt; gives null. An
    /// interface added here must be one List&lt;T&gt; implements, or setting the member would fail.
    /// </summary>
    internal static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
            def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static Type? DictionaryValue(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        // Only string keys qualify, because JSON property names are used as the keys unchanged.
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && t.GetGenericArguments()[0] == typeof(string))
            return t.GetGenericArguments()[1];
        return null;
    }

    /// <summary>
    /// Drops the arity mark from generic names and repeats for the arguments: Dictionary&lt;string,
    /// List&lt;int&gt;&gt; reads "Dictionary&lt;String, List&lt;Int32&gt;&gt;".
    /// </summary>
    private static string FriendlyName(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", t.GetGenericArguments().Select(FriendlyName)) + ">" : t.Name;

    /// <summary>
    /// Objects and arrays are only named by kind, so an error message does not print a whole
    /// subtree.
    /// </summary>
    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.String => "\"" + token.Value<string>() + "\"",
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.Null => "null",
        _ => token.ToString(Formatting.None),
    };
}

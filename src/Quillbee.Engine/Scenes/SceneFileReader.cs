/*
 * Turns the bytes of a scene or template file into a tree of objects and value plans, in two
 * stages. ReadFile loads the bytes and passes them to Read, which makes a new Pass per call, so
 * the tree, the path table and the line index belong to one read. Run parses the JSON, indexes the
 * line starts, then lets ReadObject walk the tree while ReadComponent finds types and Plan turns
 * field values into ValuePlans. A reference may name an object further down the file, so
 * PlanReference and PlanHandler queue closures that fill in the indexes after the walk. Bad
 * content goes through Fail and the walk carries on; a null plan means its error is already
 * listed.
 */
using System.Globalization;
using System.Numerics;
using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Scenes;

/// <summary>
/// Reads scene and template files into <see cref="SceneFileData"/>: parses the JSON, finds the component types
/// and their fields, converts every value to the field's type, looks up assets and resolves every reference
/// inside the file. It touches no scene object, so it may run on a worker thread; it reports every error of
/// the file rather than stopping at the first.
/// <para>An object is <c>{"name", "active", "layer", "tag", "transform": {"position", "rotation", "scale"},
/// "components": [{"type", "enabled", "fields": {...}}], "children": [...]}</c>. Field values: numbers, strings,
/// booleans, vectors as <c>[x, y]</c> or <c>[x, y, z]</c>, colours as "#RRGGBB" or "#RRGGBBAA", enums by name,
/// lists, null, <c>{"ref": "Path/To/Object"}</c> (optionally with <c>"component": "Type"</c>),
/// <c>{"template": "Name"}</c>, <c>{"asset": "name"}</c>, and for handler bindings
/// <c>{"target": "Path", "component": "Type", "operation": "Name", "arg": 1}</c> (component and arg optional).</para>
/// </summary>
public sealed class SceneFileReader
{
    private readonly ComponentTypes _types;
    /// <summary>
    /// May be null. Plan then skips its asset branch, and a value written as {"asset": ...} is
    /// reported as having no loader.
    /// </summary>
    private readonly IAssetStore? _assets;

    private static readonly string[] SCENE_KEYS = ["objects"];
    private static readonly string[] OBJECT_KEYS = ["name", "active", "layer", "tag", "transform", "components", "children", "template"];
    private static readonly string[] TRANSFORM_KEYS = ["position", "rotation", "scale"];
    private static readonly string[] COMPONENT_KEYS = ["type", "enabled", "fields"];
    private static readonly string[] HANDLER_KEYS = ["target", "component", "operation", "arg"];
    /// <summary>
    /// Names per enum type, filled on first use by PlanEnum. It is static and so shared by reads on
    /// different threads, which is why it is a concurrent dictionary; the per-read state lives in
    /// Pass instead.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string[]> ENUM_NAMES = new();

    /// <param name="assets">Where asset references are looked up; it is asked from the reading thread.</param>
    public SceneFileReader(ComponentTypes types, IAssetStore? assets = null)
    {
        _types = types;
        _assets = assets;
    }

    /// <summary>Reads a file from disk; <paramref name="file"/> is how errors name it.</summary>
    public SceneFileData ReadFile(string path, string file, SceneFileKind kind)
    {
        byte[] bytes;
        try
        {
            bytes = Platform.RegularFile.ReadAll(path, ContentLimits.JSON_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var data = new SceneFileData(file, kind);
            data.ErrorList.Add(new ContentError(file, 0, "", "", $"cannot be read: {e.Message}"));
            return data;
        }
        // The file name without its extension becomes the default name, so "Crate.json" gives
        // "Crate". Run uses it only for a template's root; a scene ignores it.
        return Read(bytes, file, kind, System.IO.Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads UTF-8 JSON; a template without a "name" takes <paramref name="defaultName"/>.</summary>
    public SceneFileData Read(byte[] utf8, string file, SceneFileKind kind, string? defaultName = null) =>
        new Pass(this, utf8, file, kind).Run(defaultName);

    /// <summary>The state of one read.</summary>
    private sealed class Pass
    {
        private readonly SceneFileReader _owner;
        private readonly byte[] _bytes;
        private readonly SceneFileData _data;
        /// <summary>
        /// Objects by full path, compared ordinally, so references are case-sensitive. Only objects
        /// with a valid name get in, and the first one at a path keeps the entry. It is complete
        /// only once the walk has ended.
        /// </summary>
        private readonly Dictionary<string, SceneFileObject> _byPath = new(StringComparer.Ordinal);
        /// <summary>
        /// Lookups put off until every object and component has been read. They run in the order
        /// they were queued, so reference errors follow the errors of the walk in the list.
        /// </summary>
        private readonly List<Action> _resolve = new();
        /// <summary>
        /// Byte offset at which each line starts, ascending, as the binary search in LineOf
        /// requires. While it is still empty LineOf would answer 0 for every node.
        /// </summary>
        private int[] _lineStarts = [];

        public Pass(SceneFileReader owner, byte[] bytes, string file, SceneFileKind kind)
        {
            _owner = owner;
            _bytes = bytes;
            _data = new SceneFileData(file, kind);
        }

        private string File => _data.File;

        public SceneFileData Run(string? defaultName)
        {
            JsonNode root;
            try
            {
                root = JsonNode.Parse(_bytes);
            }
            catch (JsonParseError e)
            {
                // Malformed JSON leaves no tree to walk, so this is the one error reported. The
                // line comes from the exception because the line index has not been built yet.
                _data.ErrorList.Add(new ContentError(File, e.Line, "", "", e.Message));
                return _data;
            }
            // Has to come before the first LineOf call, which is made just below for the root.
            IndexLines();
            if (_data.Kind == SceneFileKind.Scene)
            {
                var place = new Place(File, LineOf(root), "", "");
                if (root.Kind != JsonKind.Object)
                {
                    Fail(place, $"a scene file holds {{\"objects\": [...]}}, not {root.Describe()}");
                    return _data;
                }
                CheckKeys(root, place, SCENE_KEYS);
                var objects = root["objects"];
                if (objects == null) Fail(place.Sub("objects"), "missing: a scene file lists its root objects under \"objects\"");
                else if (objects.Kind != JsonKind.Array) Fail(place.Sub("objects"), $"expected a list of objects, found {objects.Describe()}");
                else
                    for (var i = 0; i < objects.Items.Count; i++) ReadObject(objects.Items[i], null, $"objects[{i}]", null);
            }
            else
            {
                // The root of a template has no slot in a list, so its slot is empty and errors
                // name the field plainly as "name" rather than "objects[0].name".
                ReadObject(root, null, "", defaultName);
            }
            // Runs after the walk so that a reference may point forward or to a later sibling. The
            // closures must not queue further ones: adding to the list while it is enumerated
            // would throw.
            foreach (var resolve in _resolve) resolve();
            return _data;
        }

        // ---- objects -------------------------------------------------------------------------------

        private void ReadObject(JsonNode node, SceneFileObject? parent, string slot, string? defaultName)
        {
            var parentPath = parent?.Path ?? "";
            if (node.Kind != JsonKind.Object)
            {
                Fail(new Place(File, LineOf(node), parentPath, slot), $"expected an object, found {node.Describe()}");
                return;
            }
            // The name comes from "name", else from the default, else from the template's name. A
            // scene object with only {"template": "Crate"} is thus called "Crate", and a second
            // unnamed copy under the same parent is reported as a duplicate path. A '/' is refused
            // because "A/B" would look the same as a child B of A.
            var nameNode = node["name"];
            string? name = null;
            var namePlace = new Place(File, LineOf(nameNode ?? node), parentPath, slot.Length > 0 ? slot + ".name" : "name");
            var templateNode = node["template"];
            if (nameNode == null)
            {
                if (defaultName != null) name = defaultName;
                else if (templateNode is { Kind: JsonKind.String } && !string.IsNullOrEmpty(templateNode.Text)) name = templateNode.Text;
                else Fail(namePlace, "missing: every object needs a name");
            }
            else if (nameNode.Kind != JsonKind.String || string.IsNullOrEmpty(nameNode.Text)) Fail(namePlace, $"expected a name, found {nameNode.Describe()}");
            else if (nameNode.Text.Contains('/')) Fail(namePlace, $"the name \"{nameNode.Text}\" holds a '/', which separates names in paths");
            else name = nameNode.Text;

            // Without a valid name the slot stands in, so later errors still have a place: the
            // second child of "Level/Door" becomes "Level/Door/children[1]", and the first root
            // "objects[0]". The object stays in the tree so that its contents are checked too.
            var path = name == null ? (parent == null ? slot : parentPath + "/" + slot) : parent == null ? name : parentPath + "/" + name;
            // The index is the count before the object is added, so All[obj.Index] is obj. Adding
            // it before reading its children puts parents ahead of children; moving the Add below
            // the recursion would break both rules.
            var obj = new SceneFileObject(_data.All.Count, name ?? slot, path, LineOf(node));
            _data.All.Add(obj);
            if (parent == null) _data.RootList.Add(obj);
            else parent.ChildList.Add(obj);

            var place = new Place(File, obj.Line, path, "");
            if (name != null && !_byPath.TryAdd(path, obj))
                Fail(place, $"duplicate path: an object with the same path stands at line {_byPath[path].Line}; siblings need different names");
            CheckKeys(node, place, OBJECT_KEYS);

            // Handles the plain values only. The name is already settled, template, components and
            // children follow below, and unknown keys were reported by CheckKeys, so the switch
            // needs no default. A bad value leaves the property at its initial value.
            foreach (var (key, value) in node.Members)
            {
                var at = new Place(File, LineOf(value), path, key);
                switch (key)
                {
                    case "active":
                        if (value.Kind is JsonKind.True or JsonKind.False) obj.Active = value.Kind == JsonKind.True;
                        else Fail(at, $"expected true or false, found {value.Describe()}");
                        break;
                    case "layer":
                        if (value is { Kind: JsonKind.Number, IsInteger: true, Integer: >= 0 and <= 31 }) obj.Layer = (int)value.Integer;
                        else Fail(at, $"expected a layer number from 0 to 31, found {value.Describe()}");
                        break;
                    case "tag":
                        if (value.Kind == JsonKind.String) obj.Tag = value.Text!;
                        else Fail(at, $"expected a text, found {value.Describe()}");
                        break;
                    case "transform":
                        ReadTransform(value, obj, at);
                        break;
                }
            }

            // A template copy ends here, so components or children given beside "template" are
            // reported but not read. In a template file the key itself is an error as well, which
            // means one object can collect both messages.
            if (templateNode != null)
            {
                var at = new Place(File, LineOf(templateNode), path, "template");
                if (templateNode.Kind != JsonKind.String || string.IsNullOrEmpty(templateNode.Text)) Fail(at, $"expected a template name, found {templateNode.Describe()}");
                else obj.TemplateName = templateNode.Text;
                if (node["components"] != null || node["children"] != null)
                    Fail(at, "an object made from a template takes its components and children from the template; give it neither");
                if (_data.Kind == SceneFileKind.Template)
                    Fail(at, "templates cannot place other templates as objects; refer to them from a field instead");
                return;
            }

            var components = node["components"];
            if (components != null)
            {
                if (components.Kind != JsonKind.Array) Fail(new Place(File, LineOf(components), path, "components"), $"expected a list of components, found {components.Describe()}");
                else
                    for (var i = 0; i < components.Items.Count; i++) ReadComponent(components.Items[i], obj, i);
            }
            var children = node["children"];
            if (children != null)
            {
                if (children.Kind != JsonKind.Array) Fail(new Place(File, LineOf(children), path, "children"), $"expected a list of objects, found {children.Describe()}");
                else
                    for (var i = 0; i < children.Items.Count; i++) ReadObject(children.Items[i], obj, $"children[{i}]", null);
            }
        }

        private void ReadTransform(JsonNode node, SceneFileObject obj, Place place)
        {
            if (node.Kind != JsonKind.Object)
            {
                Fail(place, $"expected {{\"position\", \"rotation\", \"scale\"}}, found {node.Describe()}");
                return;
            }
            CheckKeys(node, place, TRANSFORM_KEYS);
            foreach (var (key, value) in node.Members)
            {
                // The vector cases fill a left-out z: position [3, 4] becomes (3, 4, 0), while
                // scale [2, 2] becomes (2, 2, 1), because a zero would flatten the object. A
                // rotation list needs all three numbers. If ReadVector fails, the property keeps
                // its default.
                var at = new Place(File, LineOf(value), obj.Path, "transform." + key);
                switch (key)
                {
                    case "position":
                        if (ReadVector(value, 2, 3, at, 0f) is { } p) obj.Position = new Vector3(p[0], p[1], p[2]);
                        break;
                    case "rotation":
                        // A lone number is the angle about z, the only one a side view usually turns.
                        if (value.Kind == JsonKind.Number) obj.Rotation = new Vector3(0, 0, (float)value.Number);
                        else if (ReadVector(value, 3, 3, at, 0f) is { } r) obj.Rotation = new Vector3(r[0], r[1], r[2]);
                        break;
                    case "scale":
                        if (ReadVector(value, 2, 3, at, 1f) is { } s) obj.Scale = new Vector3(s[0], s[1], s[2]);
                        break;
                }
            }
        }

        // ---- components and fields ------------------------------------------------------------------

        private void ReadComponent(JsonNode node, SceneFileObject obj, int index)
        {
            var slot = $"components[{index}]";
            var place = new Place(File, LineOf(node), obj.Path, slot);
            if (node.Kind != JsonKind.Object)
            {
                Fail(place, $"expected {{\"type\": ..., \"fields\": {{...}}}}, found {node.Describe()}");
                return;
            }
            CheckKeys(node, place, COMPONENT_KEYS);
            var typeNode = node["type"];
            Type? type = null;
            if (typeNode == null) Fail(place.Sub(slot + ".type"), "missing: every component names its type");
            else if (typeNode.Kind != JsonKind.String) Fail(place.Sub(slot + ".type"), $"expected a component type name, found {typeNode.Describe()}");
            else
            {
                // Find gives either a type or an error text, which is reported at the line of the
                // type name rather than that of the component.
                type = _owner._types.Find(typeNode.Text!, out var error);
                if (type == null) Fail(new Place(File, LineOf(typeNode), obj.Path, slot + ".type"), error!);
            }
            var enabled = true;
            var enabledNode = node["enabled"];
            if (enabledNode != null)
            {
                if (enabledNode.Kind is JsonKind.True or JsonKind.False) enabled = enabledNode.Kind == JsonKind.True;
                else Fail(new Place(File, LineOf(enabledNode), obj.Path, slot + ".enabled"), $"expected true or false, found {enabledNode.Describe()}");
            }
            // Waits until "enabled" has been checked, so that error is not lost. The fields cannot
            // be checked without a type to look them up in, and no component is added.
            if (type == null) return;

            // Joins the list before its fields are read, so a bad field does not remove the
            // component and references to it still resolve. Its position in ComponentList is what
            // the reference and handler plans store as ComponentIndex.
            var component = new SceneFileComponent(type, enabled, place.Line);
            obj.ComponentList.Add(component);
            var fields = node["fields"];
            if (fields == null) return;
            if (fields.Kind != JsonKind.Object)
            {
                Fail(new Place(File, LineOf(fields), obj.Path, type.Name + ".fields"), $"expected an object of field values, found {fields.Describe()}");
                return;
            }
            foreach (var (key, value) in fields.Members)
            {
                // From here errors name the field by component type, as in "Door.speed", instead
                // of by the slot "components[0]" used above.
                var at = new Place(File, LineOf(value), obj.Path, type.Name + "." + key);
                var member = SceneMembers.Find(type, key);
                if (member == null)
                {
                    Fail(at, $"{type.Name} has no scene field '{key}'");
                    continue;
                }
                // Plan has reported the reason when it returns null; that field is left out and
                // the remaining ones are still read.
                var plan = Plan(member.Type, value, at);
                if (plan != null) component.Fields.Add(new SceneFileField(member, plan, at));
            }
        }

        /// <summary>The plan for a value of <paramref name="type"/>, or null after reporting why it cannot be.</summary>
        private ValuePlan? Plan(Type type, JsonNode node, Place place)
        {
            // Null is accepted for reference types and for nullable value types: for an int? it
            // gives a constant null, for an int an error. With any other value the wrapper is
            // dropped, so 5 for an int? is planned as an int.
            var nullable = Nullable.GetUnderlyingType(type);
            if (node.Kind == JsonKind.Null)
            {
                if (!type.IsValueType || nullable != null) return new ConstantPlan(null);
                return Wrong(place, $"null is not a value for {A(Describe(type))} field");
            }
            if (nullable != null) type = nullable;

            // Order matters from here on. Handlers, scene references and lists are recognised
            // before the asset store is asked, and plain data classes come last, so a type that
            // fits several branches takes the earliest.
            if (type == typeof(HandlerBinding)) return PlanHandler(node, place);
            if (IsSceneReference(type)) return PlanReference(type, node, place);
            if (ElementTypeOf(type) is { } element)
            {
                if (node.Kind != JsonKind.Array) return Wrong(place, $"expected a list, found {node.Describe()}");
                // Each item is planned even after one has failed, so [1, "x", "y"] for a list of
                // int reports items 1 and 2 in one go. One bad item drops the whole list, since
                // leaving it out would shift the positions of those after it.
                var items = new ValuePlan[node.Items.Count];
                var ok = true;
                for (var i = 0; i < items.Length; i++)
                {
                    var item = Plan(element, node.Items[i], new Place(File, LineOf(node.Items[i]), place.Path, $"{place.Field}[{i}]"));
                    if (item == null) ok = false;
                    else items[i] = item;
                }
                if (!ok) return null;
                // An interface cannot be instantiated, so an IReadOnlyList<int> field gets a
                // List<int>; arrays and List<T> fields keep their own type.
                var concrete = type.IsArray ? type : type.IsInterface ? typeof(List<>).MakeGenericType(element) : type;
                return new ListPlan(concrete, element, items);
            }
            if (type == typeof(string))
                return node.Kind == JsonKind.String ? new ConstantPlan(node.Text) : Wrong(place, $"expected a text, found {node.Describe()}");
            if (type == typeof(bool))
                return node.Kind is JsonKind.True or JsonKind.False ? new ConstantPlan(node.Kind == JsonKind.True) : Wrong(place, $"expected true or false, found {node.Describe()}");
            if (type.IsEnum) return PlanEnum(type, node, place);
            if (IsNumber(type)) return PlanNumber(type, node, place);
            if (type == typeof(Color))
            {
                // The '#' is tested before the text is parsed, so "FF0000" without it is refused.
                if (node.Kind == JsonKind.String && node.Text!.StartsWith('#') && Color.TryParseHex(node.Text, out var color)) return new ConstantPlan(color);
                return Wrong(place, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {node.Describe()}");
            }
            if (type == typeof(Vector2))
                return ReadVector(node, 2, 2, place, 0f) is { } v2 ? new ConstantPlan(new Vector2(v2[0], v2[1])) : null;
            if (type == typeof(Vector3))
                return ReadVector(node, 2, 3, place, 0f) is { } v3 ? new ConstantPlan(new Vector3(v3[0], v3[1], v3[2])) : null;
            if (type == typeof(Vector4))
                return ReadVector(node, 4, 4, place, 0f) is { } v4 ? new ConstantPlan(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
            // The store decides which types are assets. A field of type object is kept from it
            // because it says nothing about which kind of asset is wanted.
            if (type != typeof(object) && _owner._assets is { } store && store.Handles(type)) return PlanAsset(type, node, place, store);
            // Reached when there is no store or the store does not handle the type. It stands
            // ahead of the plain data branch so that the author of the content hears about the
            // missing loader and not about an unknown field "asset".
            if (node is { Kind: JsonKind.Object } && node["asset"] != null)
                return Wrong(place, $"no kind of asset fits {A(Describe(type))} field: the content store has no loader for it");
            // PlanObject calls Plan again for every field, so plain data may nest and may hold
            // lists, assets and references. The namespace test needs "Quillbee" itself or the
            // prefix with its dot; "QuillbeeTools" would not pass.
            if (IsPlainData(type)) return PlanObject(type, node, place);
            return Wrong(place, $"a field of type {Describe(type)} cannot be set from scene data");
        }

        /// <summary>
        /// A plain data class of the game's own (an animator's states and keys): sealed, made with no arguments,
        /// its public fields set by name. Only the game's types, so that content cannot make arbitrary objects.
        /// </summary>
        private static bool IsPlainData(Type type) =>
            type is { IsClass: true, IsSealed: true, IsAbstract: false } &&
            type.Namespace is { } ns && (ns == "Quillbee" || ns.StartsWith("Quillbee.", StringComparison.Ordinal)) &&
            type.GetConstructor(Type.EmptyTypes) != null &&
            !typeof(Component).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type);

        /// <summary>
        /// Goes through all keys to report every bad one, then gives up the whole object if any
        /// failed. This is stricter than ReadComponent, which drops the bad field and keeps the
        /// rest.
        /// </summary>
        private ValuePlan? PlanObject(Type type, JsonNode node, Place place)
        {
            if (node.Kind != JsonKind.Object) return Wrong(place, $"expected an object of {Describe(type)} fields, found {node.Describe()}");
            var fields = new List<(SceneMember, ValuePlan)>();
            var ok = true;
            foreach (var (key, value) in node.Members)
            {
                var at = new Place(File, LineOf(value), place.Path, $"{place.Field}.{key}");
                var member = SceneMembers.Find(type, key);
                if (member == null)
                {
                    Fail(at, $"{Describe(type)} has no field '{key}'");
                    ok = false;
                    continue;
                }
                var plan = Plan(member.Type, value, at);
                if (plan == null) ok = false;
                else fields.Add((member, plan));
            }
            return ok ? new ObjectPlan(type, fields.ToArray()) : null;
        }

        private ValuePlan? PlanNumber(Type type, JsonNode node, Place place)
        {
            if (node.Kind != JsonKind.Number) return Wrong(place, $"expected a number, found {node.Describe()}");
            if (type == typeof(float))
            {
                // A double beyond the float range turns into infinity in the cast instead of
                // throwing, so 1e39 is caught by the finite test.
                var f = (float)node.Number;
                return float.IsFinite(f) ? new ConstantPlan(f) : Wrong(place, $"{node.Describe()} is too large for a float");
            }
            if (type == typeof(double)) return new ConstantPlan(node.Number);
            if (type == typeof(decimal)) return new ConstantPlan((decimal)node.Number);
            // The types left are the integer ones. A value such as 1.5 is refused here, as Convert
            // would round it.
            if (!node.IsInteger) return Wrong(place, $"expected a whole number, found {node.Describe()}");
            try
            {
                // ChangeType checks the range of the target type: 300 for a byte field throws
                // OverflowException, which becomes an error at this place. 200 gives a boxed byte,
                // matching the type of the field.
                return new ConstantPlan(Convert.ChangeType(node.Integer, type, CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                return Wrong(place, $"{node.Describe()} is out of range for {A(Describe(type))}");
            }
        }

        private ValuePlan? PlanEnum(Type type, JsonNode node, Place place)
        {
            var names = ENUM_NAMES.GetOrAdd(type, Enum.GetNames);
            // The exact, case-sensitive match comes first because Enum.Parse alone would also take
            // numeric text such as "3" and comma-separated lists of names.
            if (node.Kind == JsonKind.String && Array.IndexOf(names, node.Text) >= 0) return new ConstantPlan(Enum.Parse(type, node.Text!));
            return Wrong(place, $"expected one of {Describe(type)}'s names ({string.Join(", ", names)}), found {node.Describe()}");
        }

        private ValuePlan? PlanAsset(Type type, JsonNode node, Place place, IAssetStore store)
        {
            // OnlyKey wants an object with "asset" as its single key and a non-empty text as its
            // value, so any further key beside it makes the whole value wrong.
            var name = OnlyKey(node, "asset");
            if (name == null) return Wrong(place, $"expected {{\"asset\": \"name\"}} for {A(Describe(type))}, found {node.Describe()}");
            try
            {
                // The lookup and the texture read below share one try block, so a failure in
                // either becomes an error naming the asset, and the rest of the file is still
                // read. A null result means there is no such asset.
                var asset = store.Find(type, name);
                // A background shown again is read again here, off the main thread when the load is in the background.
                (asset as Drawing.Sprite)?.Texture.ReadBeforeShowing();
                return asset != null ? new ConstantPlan(asset) : Wrong(place, $"no {Describe(type)} asset named '{name}'");
            }
            #pragma warning disable CA1031 // the fault is reported as an error of the content, with its place
            catch (Exception e)
            #pragma warning restore CA1031
            {
                return Wrong(place, $"the {Describe(type)} asset '{name}' does not load: {e.Message}");
            }
        }

        // ---- references ----------------------------------------------------------------------------

        private static bool IsSceneReference(Type type) =>
            type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

        private ValuePlan? PlanReference(Type type, JsonNode node, Place place)
        {
            // The kind decides how much has to be found: an object or transform needs only the
            // object's index, a component needs a position in its component list too. Transform is
            // tested before the general case, so it never looks for a component.
            var kind = type == typeof(SceneObject) ? RefKind.Object : typeof(Transform).IsAssignableFrom(type) ? RefKind.Transform : RefKind.Component;
            var shape = kind == RefKind.Component ? "{\"ref\": \"Path\", \"component\": \"Type\"}" : "{\"ref\": \"Path\"}";
            if (node.Kind != JsonKind.Object || (node["ref"] == null && node["template"] == null))
                return Wrong(place, $"expected {shape} or {{\"template\": \"Name\"}} for {A(Describe(type))}, found {node.Describe()}");
            // When both keys are present "template" wins, and the loop below then reports "ref" as
            // unknown. Such unknown keys are listed without giving up the plan, so errors in the
            // rest of the value still appear.
            var isTemplate = node["template"] != null;
            var key = isTemplate ? "template" : "ref";
            foreach (var (k, _) in node.Members)
                if (k != key && k != "component")
                    Fail(place, $"unknown key '{k}' in a {(isTemplate ? "template" : "reference")}");
            var target = node[key]!;
            if (target.Kind != JsonKind.String || string.IsNullOrEmpty(target.Text))
                return Wrong(place, $"expected a {(isTemplate ? "template name" : "path")}, found {target.Describe()}");

            // The type to look for starts as the field's own and may be narrowed by "component". A
            // field of a base type can thus ask for one derived type; a named type that does not
            // fit the field is refused.
            var wanted = type;
            var componentNode = node["component"];
            if (componentNode != null)
            {
                if (kind != RefKind.Component) return Wrong(place, $"{A(Describe(type))} field takes no \"component\"");
                if (componentNode.Kind != JsonKind.String) return Wrong(place, $"expected a component type name, found {componentNode.Describe()}");
                var named = _owner._types.Find(componentNode.Text!, out var error);
                if (named == null) return Wrong(place, error!);
                if (!type.IsAssignableFrom(named)) return Wrong(place, $"{A(named.Name)} cannot go in {A(Describe(type))} field");
                wanted = named;
            }
            // Nothing is queued for a template reference, because its target is not an object of
            // this file.
            if (isTemplate) return new TemplatePlan(target.Text!, kind, wanted, place);

            // Returned before its indexes are known; the closure keeps hold of the same plan and
            // fills them in later. Copying the plan in between would lose them.
            var plan = new RefPlan(kind, type, place);
            var path = target.Text!;
            // Runs even if the list or object around this reference was dropped for another error,
            // so a broken path inside it is still reported.
            _resolve.Add(() =>
            {
                var obj = FindPath(path, place);
                if (obj == null) return;
                plan.ObjectIndex = obj.Index;
                if (kind != RefKind.Component) return;
                // Takes the first component in file order that is of the wanted type or derived
                // from it. With two matching components on one object, only the first can be
                // reached.
                plan.ComponentIndex = obj.ComponentList.FindIndex(c => wanted.IsAssignableFrom(c.Type));
                if (plan.ComponentIndex < 0)
                    Fail(place, $"'{path}' has no {wanted.Name} component ({ListComponents(obj)})");
            });
            return plan;
        }

        private ValuePlan? PlanHandler(JsonNode node, Place place)
        {
            if (node.Kind != JsonKind.Object)
                return Wrong(place, $"expected a handler {{\"target\": \"Path\", \"operation\": \"Name\"}}, found {node.Describe()}");
            CheckKeys(node, place, HANDLER_KEYS);
            var targetNode = node["target"];
            var operationNode = node["operation"];
            if (targetNode is not { Kind: JsonKind.String } || string.IsNullOrEmpty(targetNode.Text))
                return Wrong(place, $"a handler needs a \"target\" path, found {targetNode?.Describe() ?? "none"}");
            if (operationNode is not { Kind: JsonKind.String } || string.IsNullOrEmpty(operationNode.Text))
                return Wrong(place, $"a handler needs an \"operation\" name, found {operationNode?.Describe() ?? "none"}");
            int? intArgument = null;
            string? stringArgument = null;
            // Leaving out "arg" and giving null both mean no argument. 3 becomes an int and "3" a
            // text; 2.5 and 3000000000 are refused, the latter for lying above the int range. At
            // most one of the two variables is set.
            switch (node["arg"])
            {
                case null or { Kind: JsonKind.Null }:
                    break;
                case { Kind: JsonKind.Number, IsInteger: true, Integer: >= int.MinValue and <= int.MaxValue } n:
                    intArgument = (int)n.Integer;
                    break;
                case { Kind: JsonKind.String } s:
                    stringArgument = s.Text;
                    break;
                case var other:
                    return Wrong(place, $"a handler's \"arg\" is a whole number or a text, not {other.Describe()}");
            }
            Type? named = null;
            if (node["component"] is { } componentNode)
            {
                if (componentNode.Kind != JsonKind.String) return Wrong(place, $"expected a component type name, found {componentNode.Describe()}");
                named = _owner._types.Find(componentNode.Text!, out var error);
                if (named == null) return Wrong(place, error!);
            }

            var operation = operationNode.Text!;
            var plan = new HandlerPlan(operation, intArgument, stringArgument);
            // Serves only to test candidates: its Resolve tells whether a component type has an
            // operation of this name that takes this argument. The plan gets the same three values
            // separately.
            var probe = new HandlerBinding { Operation = operation, IntArgument = intArgument, StringArgument = stringArgument };
            // For error texts only, for example "Open()", "Open(int)" or "Open(string)".
            var signature = $"{operation}({(intArgument != null ? "int" : stringArgument != null ? "string" : "")})";
            var path = targetNode.Text!;
            // With a component named, the first one of that type is chosen and must have the
            // operation itself. Without a name the components are tried in file order and the
            // first that has the operation wins, so reordering components can change the target.
            _resolve.Add(() =>
            {
                var obj = FindPath(path, place);
                if (obj == null) return;
                plan.ObjectIndex = obj.Index;
                if (named != null)
                {
                    plan.ComponentIndex = obj.ComponentList.FindIndex(c => named.IsAssignableFrom(c.Type));
                    if (plan.ComponentIndex < 0) Fail(place, $"'{path}' has no {named.Name} component ({ListComponents(obj)})");
                    else if (probe.Resolve(obj.ComponentList[plan.ComponentIndex].Type) == null) Fail(place, $"{named.Name} has no public operation {signature}");
                    return;
                }
                plan.ComponentIndex = obj.ComponentList.FindIndex(c => probe.Resolve(c.Type) != null);
                if (plan.ComponentIndex < 0) Fail(place, $"no component of '{path}' has a public operation {signature} ({ListComponents(obj)})");
            });
            return plan;
        }

        /// <summary>
        /// Called from the queued closures only, when the path table is complete. Null means the
        /// failure has been reported, so callers just return.
        /// </summary>
        private SceneFileObject? FindPath(string path, Place place)
        {
            if (_byPath.TryGetValue(path, out var obj)) return obj;
            // Name the deepest part of the path that exists, and what stands there, so a typo is quick to find.
            var known = path;
            SceneFileObject? found = null;
            // Cuts one name off the end until something is found. For "Level/Dor/Handle" it tries
            // "Level/Dor", then "Level", and lists the children of Level, where "Door" shows the
            // typo. When no slash is left, the names of the roots are listed instead.
            while (found == null)
            {
                var slash = known.LastIndexOf('/');
                if (slash < 0) break;
                known = known[..slash];
                _byPath.TryGetValue(known, out found);
            }
            var names = found != null ? found.ChildList.Select(c => c.Name) : _data.RootList.Select(r => r.Name);
            var where = found != null ? $"'{found.Path}' holds" : "the roots are";
            Fail(place, $"the reference '{path}' does not resolve: no object at that path ({where}: {string.Join(", ", names)})");
            return null;
        }

        private static string ListComponents(SceneFileObject obj) =>
            obj.ComponentList.Count == 0 ? "it has no components" : "it has " + string.Join(", ", obj.ComponentList.Select(c => c.Type.Name));

        // ---- helpers -------------------------------------------------------------------------------

        private static string? OnlyKey(JsonNode node, string key) =>
            node is { Kind: JsonKind.Object, Members.Count: 1 } && node[key] is { Kind: JsonKind.String, Text: { Length: > 0 } text } ? text : null;

        /// <summary>
        /// Accepts a list of min to max items, all of them numbers. Null means the error has been
        /// reported, and callers use a pattern match to skip the assignment.
        /// </summary>
        private float[]? ReadVector(JsonNode node, int min, int max, Place place, float fill)
        {
            var fits = node.Kind == JsonKind.Array && node.Items.Count >= min && node.Items.Count <= max;
            for (var i = 0; fits && i < node.Items.Count; i++) fits = node.Items[i].Kind == JsonKind.Number;
            if (!fits)
            {
                Fail(place, $"expected a vector of {(min == max ? $"{min} numbers" : $"{min} to {max} numbers")}, found {node.Describe()}");
                return null;
            }
            // Holds at least three entries, so callers may read x, y and z whatever the list's
            // length. Entries beyond the list keep the fill: [5, 6] with fill 1 gives 5, 6, 1.
            var v = new float[Math.Max(max, 3)];
            Array.Fill(v, fill);
            for (var i = 0; i < node.Items.Count; i++) v[i] = (float)node.Items[i].Number;
            return v;
        }

        /// <summary>
        /// Any type added here must also work in PlanNumber, which treats float, double and decimal
        /// on their own and sends the others through the whole-number conversion.
        /// </summary>
        private static bool IsNumber(Type t) =>
            t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
            t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(decimal);

        /// <summary>
        /// Accepts one-dimensional arrays, List&lt;T&gt; and interfaces that List&lt;T&gt;
        /// implements; Plan relies on the latter when it picks a List&lt;T&gt; for an interface
        /// field. A string is not a generic type, so it is not taken for a list of characters.
        /// </summary>
        private static Type? ElementTypeOf(Type t)
        {
            if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
            if (!t.IsGenericType) return null;
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
                def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
                return t.GetGenericArguments()[0];
            return null;
        }

        /// <summary>
        /// Type names as error messages show them: a nested type comes with its outer type, as in
        /// "Outer.Inner", and Single reads as "float".
        /// </summary>
        private static string Describe(Type t) => t.IsNested && t.DeclaringType != null ? $"{t.DeclaringType.Name}.{t.Name}" : t.Name switch
        {
            "Single" => "float",
            "Int32" => "int",
            "Double" => "double",
            "Boolean" => "bool",
            "String" => "text",
            _ => t.Name,
        };

        /// <summary>The word with its indefinite article: "an int", "a float".</summary>
        private static string A(string word) => ("aeiouAEIOU".Contains(word[0]) ? "an " : "a ") + word;

        /// <summary>
        /// The node must already be known to be a JSON object. Unknown keys are reported, each at
        /// its own line, but do not stop the read; a misspelt "scal" in a transform shows up as
        /// "transform.scal".
        /// </summary>
        private void CheckKeys(JsonNode node, Place place, string[] allowed)
        {
            foreach (var (key, value) in node.Members)
                if (Array.IndexOf(allowed, key) < 0)
                    Fail(new Place(File, LineOf(value), place.Path, place.Field.Length > 0 ? place.Field + "." + key : key),
                        $"unknown key '{key}' (known: {string.Join(", ", allowed)})");
        }

        private void Fail(Place place, string message) => _data.ErrorList.Add(place.Error(message));

        /// <summary>
        /// Lets a planning method report and leave in one statement. It keeps the rule that a null
        /// plan has exactly been reported before, so callers must not report it again.
        /// </summary>
        private ValuePlan? Wrong(Place place, string message)
        {
            Fail(place, message);
            return null;
        }

        /// <summary>
        /// Works on bytes, to match the node offsets it is compared with. The bytes "{\n}\n" give
        /// the starts 0, 2 and 4. Counting '\n' alone also covers "\r\n" endings, and in UTF-8 that
        /// byte never occurs inside a longer character.
        /// </summary>
        private void IndexLines()
        {
            var starts = new List<int> { 0 };
            for (var i = 0; i < _bytes.Length; i++)
                if (_bytes[i] == (byte)'\n') starts.Add(i + 1);
            _lineStarts = starts.ToArray();
        }

        private int LineOf(JsonNode node)
        {
            var i = Array.BinarySearch(_lineStarts, node.Offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
    }
}

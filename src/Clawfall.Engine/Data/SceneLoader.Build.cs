/*
 * Turns the JSON of scenes and templates into a tree of scene objects with their components, then
 * connects the references between them. BuildNode and BuildTemplateRoot descend through the JSON,
 * and a nested template is built the same way in a Scope of its own. Values are converted and set
 * at once, except paths to other objects: Convert queues those, since the object named may not
 * exist yet, and ResolveReferences must be called last to fill them in. The Scope decides where
 * such a path starts. Content faults carry the file and JSON path, which is why both are passed
 * down through the calls.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Content;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.Data;

public sealed partial class SceneLoader
{
    /// <summary>
    /// Each kind of object description has its own set, and CheckKeys turns a key outside it into a
    /// fault, so a misspelling is not silently ignored. An override has no "children": it can
    /// change the objects of a template but not add new ones.
    /// </summary>
    static readonly HashSet<string> NodeKeys = ["name", "layer", "active", "position", "rotation", "scale", "components", "children"];
    static readonly HashSet<string> InstanceKeys = ["template", "name", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];
    static readonly HashSet<string> OverrideKeys = ["path", "name", "layer", "active", "position", "rotation", "scale", "components"];

    /// <summary>One build: the objects made so far and the references still to be resolved.</summary>
    sealed class Build(SceneLoader loader, Runtime runtime)
    {
        readonly List<PendingReference> _references = [];
        /// <summary>
        /// Number of the latest assignment per object and member name, against which SetMember
        /// tests a queued reference before storing it.
        /// </summary>
        readonly Dictionary<(object Target, string Member), long> _lastAssignment = new();
        readonly List<SceneObject> _made = [];
        long _assignmentSeq;
        /// <summary>The templates being built, outermost first: a template met again on the way instances itself.</summary>
        readonly List<string> _templateChain = [];

        /// <summary>
        /// The caller still has to run ResolveReferences afterwards. The chain entry is what lets
        /// BuildInstance notice a template that contains itself, and the finally takes it off again
        /// even when a fault is thrown, so the chain matches the nesting.
        /// </summary>
        public SceneObject BuildTemplateRoot(TemplateAsset template)
        {
            var scope = new Scope(template.File, null);
            _templateChain.Add(template.Name);
            try { return BuildPlainOrInstance(template.Root, template.File, "$", scope, isTemplateRoot: true); }
            finally { _templateChain.RemoveAt(_templateChain.Count - 1); }
        }

        public SceneObject BuildNode(JsonElement node, string file, string path, Scope scope) =>
            BuildPlainOrInstance(node, file, path, scope, isTemplateRoot: false);

        SceneObject BuildPlainOrInstance(JsonElement node, string file, string path, Scope scope, bool isTemplateRoot)
        {
            if (node.ValueKind != JsonValueKind.Object) throw Fault(file, path, "an object description must be a JSON object");
            SceneObject obj;
            if (node.TryGetProperty("template", out var templateName))
            {
                obj = BuildInstance(node, templateName, file, path, scope);
            }
            else
            {
                CheckKeys(node, NodeKeys, file, path);
                var name = RequireString(node, "name", file, path);
                obj = new SceneObject(name, (Runtime?)null);
                _made.Add(obj);
                ApplyPlacement(obj, node, file, path);
                if (node.TryGetProperty("components", out var components))
                    AddComponents(obj, components, file, $"{path}.components", scope, overrideExisting: false);
                if (node.TryGetProperty("children", out var children))
                    BuildChildren(obj, children, file, $"{path}.children", scope);
            }
            // Set after the children are done, so paths cannot be looked up from the root while
            // the template is under construction; references wait in the queue. If the root is
            // itself an instance of another template, the same object becomes Root of both scopes.
            if (isTemplateRoot) scope.Root = obj;
            return obj;
        }

        SceneObject BuildInstance(JsonElement node, JsonElement templateName, string file, string path, Scope scope)
        {
            CheckKeys(node, InstanceKeys, file, path);
            if (templateName.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(templateName.GetString()))
                throw Fault(file, $"{path}.template", "expected the name of a template");
            TemplateAsset template;
            try { template = loader.LoadTemplate(templateName.GetString()!); }
            catch (ContentException ex) { throw Fault(file, $"{path}.template", $"template '{templateName.GetString()}' could not be used: {ex.Message}"); }

            // A chain of A, B, C that meets B again gives seen = 1 and the message "B → C → B":
            // Skip drops the outer templates that are not part of the loop.
            int seen = _templateChain.IndexOf(template.Name);
            if (seen >= 0)
                throw Fault(file, $"{path}.template", $"template '{template.Name}' instances itself ({string.Join(" → ", _templateChain.Skip(seen).Append(template.Name))})");
            // The chain holds the templates already open, so 32 may be open at once and the next
            // is refused.
            if (_templateChain.Count >= 32) throw Fault(file, path, "templates nest deeper than 32 levels");
            _templateChain.Add(template.Name);
            SceneObject obj;
            try
            {
                // A new scope per instance keeps two instances of one template apart: a path in
                // the first finds the first's objects.
                var inner = new Scope(template.File, null);
                obj = BuildPlainOrInstance(template.Root, template.File, "$", inner, isTemplateRoot: true);
                // The template's own references point inside the template as it was written: find their objects
                // before the instance's overrides rename or move its children.
                LocateScope(inner);
            }
            finally { _templateChain.RemoveAt(_templateChain.Count - 1); }

            // What the instance says is read in the scope of the file that says it.
            if (node.TryGetProperty("name", out _)) obj.Name = RequireString(node, "name", file, path);
            ApplyPlacement(obj, node, file, path);
            if (node.TryGetProperty("components", out var components))
                AddComponents(obj, components, file, $"{path}.components", scope, overrideExisting: true);
            // Runs before the instance's own children are added, so these paths reach objects that
            // came with the template and not the ones added below.
            if (node.TryGetProperty("overrides", out var overrides))
                ApplyOverrides(obj, overrides, file, $"{path}.overrides", scope);
            if (node.TryGetProperty("children", out var children))
                BuildChildren(obj, children, file, $"{path}.children", scope);
            return obj;
        }

        void BuildChildren(SceneObject parent, JsonElement children, string file, string path, Scope scope)
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fault(file, path, "\"children\" must be an array");
            int i = 0;
            foreach (var childNode in children.EnumerateArray())
            {
                var child = BuildNode(childNode, file, $"{path}[{i++}]", scope);
                // The JSON placement is relative to the parent, so the local values are kept.
                // Keeping the world placement instead would give a child at x = 1 under an
                // unscaled, unrotated parent at x = 10 a local x of -9.
                child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            }
        }

        void ApplyOverrides(SceneObject instanceRoot, JsonElement overrides, string file, string path, Scope scope)
        {
            if (overrides.ValueKind != JsonValueKind.Array) throw Fault(file, path, "\"overrides\" must be an array");
            int i = 0;
            foreach (var entry in overrides.EnumerateArray())
            {
                var entryPath = $"{path}[{i++}]";
                if (entry.ValueKind != JsonValueKind.Object) throw Fault(file, entryPath, "an override must be a JSON object");
                CheckKeys(entry, OverrideKeys, file, entryPath);
                var targetPath = entry.TryGetProperty("path", out var p) ? ReadString(p, file, $"{entryPath}.path") : "";
                // No path, an empty one or "." means the instance itself. Overrides apply in order
                // and a path sees earlier renames: after one entry renames "Arm" to "Claw", a
                // later entry must say "Claw".
                var target = targetPath is "" or "." ? instanceRoot : instanceRoot.Transform.Find(targetPath)?.SceneObject;
                if (target is null)
                    throw Fault(file, $"{entryPath}.path", $"'{targetPath}' names no object inside '{instanceRoot.Name}'");
                if (entry.TryGetProperty("name", out _)) target.Name = RequireString(entry, "name", file, entryPath);
                ApplyPlacement(target, entry, file, entryPath);
                if (entry.TryGetProperty("components", out var components))
                    AddComponents(target, components, file, $"{entryPath}.components", scope, overrideExisting: true);
            }
        }

        /// <summary>
        /// Touches what the node names and nothing else, so the same method can set up a new object
        /// and adjust a template's: an instance giving just "position" keeps the template's
        /// rotation and scale. The scope passed to Convert is null because vectors and rotations
        /// hold no object paths.
        /// </summary>
        void ApplyPlacement(SceneObject obj, JsonElement node, string file, string path)
        {
            if (node.TryGetProperty("layer", out var layer))
            {
                var layerName = ReadString(layer, file, $"{path}.layer");
                int index = Layers.NameToIndex(layerName);
                if (index < 0) throw Fault(file, $"{path}.layer", $"unknown layer '{layerName}' (known: {string.Join(", ", Layers.Names)})");
                obj.Layer = index;
            }
            if (node.TryGetProperty("active", out var active))
            {
                if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw Fault(file, $"{path}.active", "expected true or false");
                obj.SetActiveWhileDetached(active.GetBoolean());
            }
            if (node.TryGetProperty("position", out var position))
                obj.Transform.LocalPosition = (Vector3)Convert(position, typeof(Vector3), file, $"{path}.position", null)!;
            if (node.TryGetProperty("rotation", out var rotation))
                obj.Transform.LocalRotation = (Quaternion)Convert(rotation, typeof(Quaternion), file, $"{path}.rotation", null)!;
            if (node.TryGetProperty("scale", out var scale))
            {
                // A single number means the same scale on the three axes: 2 gives (2, 2, 2).
                obj.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number
                    ? new Vector3(Number(scale, file, $"{path}.scale"))
                    : (Vector3)Convert(scale, typeof(Vector3), file, $"{path}.scale", null)!;
            }
        }

        /// <summary>
        /// With overrideExisting, an entry can change a component that is already there, and fields
        /// it does not mention keep their values; without it each entry adds a component, so two
        /// entries of one type give two.
        /// </summary>
        void AddComponents(SceneObject obj, JsonElement components, string file, string path, Scope scope, bool overrideExisting)
        {
            if (components.ValueKind != JsonValueKind.Array) throw Fault(file, path, "\"components\" must be an array");
            int i = 0;
            foreach (var entry in components.EnumerateArray())
            {
                var entryPath = $"{path}[{i++}]";
                if (entry.ValueKind != JsonValueKind.Object) throw Fault(file, entryPath, "a component must be a JSON object with a \"type\"");
                var typeName = RequireString(entry, "type", file, entryPath);
                if (!runtime.ComponentTypes.TryGet(typeName, out var type))
                    throw Fault(file, $"{entryPath}.type", $"unknown component type '{typeName}'");

                Component? component = null;
                // The type must match exactly: a component of a derived type is not taken for the
                // one named, and a new one is attached instead. A component made by an earlier
                // entry of this list counts as existing, so a second entry of that type changes
                // it.
                if (overrideExisting && obj.GetComponent(type) is { } existing && existing.GetType() == type)
                    component = existing;
                if (component is null)
                {
                    // CreateInstance wraps an exception from the component's constructor, so the
                    // useful message is in InnerException.
                    try { component = (Component)Activator.CreateInstance(type)!; }
                    catch (System.Reflection.TargetInvocationException ex)
                    {
                        throw Fault(file, $"{entryPath}.type", $"component '{typeName}' could not be made: {ex.InnerException?.Message}");
                    }
                    obj.AttachComponent(component);
                }
                foreach (var field in entry.EnumerateObject())
                {
                    if (field.Name == "type") continue;
                    // Handled here because MemberAccess stops short of the members that Component
                    // declares or inherits, so Find would not know it.
                    if (field.Name == "enabled")
                    {
                        if (field.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            throw Fault(file, $"{entryPath}.enabled", "expected true or false");
                        component.Enabled = field.Value.GetBoolean();
                        continue;
                    }
                    var member = MemberAccess.Find(type, field.Name)
                        ?? throw Fault(file, $"{entryPath}.{field.Name}", $"unknown field '{field.Name}' on {typeName}");
                    SetMember(component, member, field.Value, file, $"{entryPath}.{field.Name}", scope);
                }
            }
        }

        void SetMember(object target, MemberAccess member, JsonElement value, string file, string path, Scope? scope)
        {
            // Numbered before the conversion so that the callback below can tell whether it is
            // still the latest. Say a template sets a member to the path "Arm" (1) and an override
            // sets it to null (2): when the first reference is resolved, 1 differs from 2 and its
            // value is dropped. Without this the template would win over the override, because
            // references are filled in last.
            long seq = ++_assignmentSeq;
            _lastAssignment[(target, member.Name)] = seq;
            var converted = Convert(value, member.Type, file, path, scope, reference =>
            {
                reference.Assign = v => { if (_lastAssignment[(target, member.Name)] == seq) member.Set(target, v); };
            });
            if (member.Check is { } check)
            {
                // A list is checked element by element, so an empty one asks nothing; a null list
                // is passed to the check whole. An object reference is still null at this point,
                // and that null is what the check receives.
                if (converted is IList list && converted is not string)
                {
                    for (int i = 0; i < list.Count; i++)
                        if (check(list[i]) is { } problem) throw Fault(file, $"{path}[{i}]", problem);
                }
                else if (check(converted) is { } problem) throw Fault(file, path, problem);
            }
            member.Set(target, converted);
        }

        /// <summary>Converts a JSON value to <paramref name="type"/>; object references are queued and filled in later.</summary>
        object? Convert(JsonElement value, Type type, string file, string path, Scope? scope, Action<PendingReference>? bindReference = null)
        {
            // A nullable type accepts null here; anything else is judged by the type inside it, so
            // int? refuses 1.5 just as int does.
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying is not null)
                return value.ValueKind == JsonValueKind.Null ? null : Convert(value, underlying, file, path, scope, bindReference);

            if (type == typeof(bool))
                return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Wrong(file, path, "true or false", value);
            // TryGetInt32 refuses fractions and overflow, so 1.5 and 3000000000 are faults. Whole
            // numbers do not go through Number and are not held to NumberLimit.
            if (type == typeof(int))
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Wrong(file, path, "a whole number", value);
            if (type == typeof(long))
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : throw Wrong(file, path, "a whole number", value);
            if (type == typeof(float))
                return value.ValueKind == JsonValueKind.Number ? Number(value, file, path) : throw Wrong(file, path, "a number", value);
            if (type == typeof(double))
                return value.ValueKind == JsonValueKind.Number ? (double)Number(value, file, path) : throw Wrong(file, path, "a number", value);
            if (type == typeof(string))
                return value.ValueKind switch
                {
                    JsonValueKind.String => value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw Wrong(file, path, "a string", value),
                };
            if (type.IsEnum)
            {
                // The names are compared first because Enum.Parse alone would also accept numbers
                // such as "1" and comma-separated lists.
                if (value.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(value.GetString(), StringComparer.Ordinal))
                    return Enum.Parse(type, value.GetString()!);
                throw Wrong(file, path, $"one of {string.Join(", ", Enum.GetNames(type))}", value);
            }
            if (type == typeof(Vector2)) { var f = Floats(value, 2, 2, file, path); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(value, 3, 3, file, path); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = Floats(value, 4, 4, file, path); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion)) { var f = Floats(value, 3, 3, file, path); return MathUtil.Euler(f[0], f[1], f[2]); }
            if (type == typeof(Color))
            {
                if (value.ValueKind == JsonValueKind.String)
                    return Color.TryParseHex(value.GetString()!, out var hex) ? hex : throw Wrong(file, path, "a colour \"#RRGGBB\" or [r, g, b, a]", value);
                var f = Floats(value, 3, 4, file, path);
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (type == typeof(Material))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.String) throw Wrong(file, path, "the name of a material", value);
                try { return runtime.Assets.LoadMaterial(value.GetString()!); }
                catch (ContentException ex) { throw Fault(file, path, ex.Message); }
            }
            if (type == typeof(TemplateAsset))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.String) throw Wrong(file, path, "the name of a template", value);
                try { return loader.LoadTemplate(value.GetString()!); }
                catch (ContentException ex) { throw Fault(file, path, ex.Message); }
            }
            if (type == typeof(AudioClip))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.String) throw Wrong(file, path, "the name or resource path of a sound clip", value);
                return runtime.Audio.FindClip(value.GetString()!, out var problem) ?? throw Fault(file, path, problem);
            }
            if (IsObjectReference(type))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.String) throw Wrong(file, path, "the path of an object in this file", value);
                if (scope is null) throw Fault(file, path, "object references cannot be used here");
                // The target may not be built yet, so the path is queued together with the means
                // to store its result, and null is returned as the value for now.
                var reference = new PendingReference(value.GetString()!, type, scope, file, path);
                bindReference?.Invoke(reference);
                _references.Add(reference);
                return null;
            }
            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
                return ConvertList(value, type, file, path, scope);
            // What is left is filled field by field if it can be made without arguments: a struct,
            // or a class with a public parameterless constructor. Other primitives, such as byte,
            // fall through to the fault.
            if (!type.IsPrimitive && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
                return ConvertRecord(value, type, file, path, scope);
            throw Fault(file, path, $"fields of type {type.Name} cannot be set from data");
        }

        object? ConvertList(JsonElement value, Type type, string file, string path, Scope? scope)
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.Array) throw Wrong(file, path, "an array", value);
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            int count = value.GetArrayLength();
            // The array collects the elements in both cases, as its length is known and its slots
            // can be set by index; a List is filled from it at the end.
            var array = Array.CreateInstance(elementType, count);
            IList? list = type.IsArray ? null : (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // A copy per element for the callback, which runs long after the loop: had it
                // captured i, three references would be written to index 3, past the end.
                int index = i++;
                var element = Convert(item, elementType, file, $"{path}[{index}]", scope, reference =>
                {
                    // The array behind a List is dropped after copying, so late values must go
                    // into the List; by then it has its full count and the index exists.
                    reference.Assign = v => { if (list is not null) list[index] = v; else array.SetValue(v, index); };
                });
                array.SetValue(element, index);
            }
            if (list is null) return array;
            foreach (var item in array) list.Add(item);
            return list;
        }

        /// <summary>
        /// Fields the JSON leaves out keep what creating the instance gave them. The instance is
        /// held as object, so a struct is boxed once and SetMember changes that box.
        /// </summary>
        object ConvertRecord(JsonElement value, Type type, string file, string path, Scope? scope)
        {
            if (value.ValueKind != JsonValueKind.Object) throw Wrong(file, path, $"an object ({type.Name})", value);
            var instance = Activator.CreateInstance(type)!;
            foreach (var field in value.EnumerateObject())
            {
                var member = MemberAccess.Find(type, field.Name)
                    ?? throw Fault(file, $"{path}.{field.Name}", $"unknown field '{field.Name}' on {type.Name}");
                // Storing a struct in a member copies it, so a reference filled in later would
                // reach the box held here and not the stored copy.
                if (type.IsValueType && IsObjectReference(member.Type))
                    throw Fault(file, $"{path}.{field.Name}", "object references cannot be used inside value records");
                SetMember(instance, member, field.Value, file, $"{path}.{field.Name}", scope);
            }
            return instance;
        }

        /// <summary>
        /// An interface stands for a component that implements it. Convert asks this before it
        /// looks at lists, so a member declared as IReadOnlyList would expect a path; arrays and
        /// List itself are read as lists.
        /// </summary>
        static bool IsObjectReference(Type type) =>
            type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ||
            type.IsInterface;

        /// <summary>
        /// Finds the objects that a template's own references name, by the names the template gives them; their
        /// values are filled in with the rest by <see cref="ResolveReferences"/>.
        /// </summary>
        void LocateScope(Scope scope)
        {
            // Scopes are compared by identity, since two instances of one template have scopes
            // with the same file. A path that names nothing is a fault here already, even if an
            // override would go on to replace the value.
            foreach (var reference in _references)
                if (ReferenceEquals(reference.Scope, scope) && reference.Located is null)
                    reference.Located = Locate(reference);
        }

        /// <summary>
        /// Must run after the tree is complete, with scope.TopLevel filled for references that have
        /// no template root to start from. An object located earlier is used even if it has been
        /// renamed or moved since.
        /// </summary>
        public void ResolveReferences()
        {
            foreach (var reference in _references)
            {
                var target = reference.Located ?? Locate(reference);
                object? resolved;
                if (reference.Type == typeof(SceneObject)) resolved = target;
                else if (reference.Type == typeof(Transform)) resolved = target.Transform;
                else
                {
                    // Looked up now and not in LocateScope, so a component that an instance added
                    // to the template's object also counts.
                    resolved = target.GetComponent(reference.Type)
                        ?? throw Fault(reference.File, reference.JsonPath, $"'{reference.Path}' has no {reference.Type.Name}");
                }
                reference.Assign?.Invoke(resolved);
            }
            _references.Clear();
        }

        static SceneObject Locate(PendingReference reference)
        {
            var scope = reference.Scope;
            var path = reference.Path;
            SceneObject? found = null;
            if (scope.Root is not null)
            {
                // Inside a template the path starts below the root and leaves out its name:
                // "Arm/Hand" looks for "Arm" among the root's children.
                found = path is "" or "." ? scope.Root : scope.Root.Transform.Find(path)?.SceneObject;
            }
            else
            {
                // Without a root the first part names a top-level object: "Crane/Arm/Hook" splits
                // at index 5 into "Crane" and "Arm/Hook".
                var slash = path.IndexOf('/');
                var head = slash < 0 ? path : path[..slash];
                foreach (var top in scope.TopLevel)
                {
                    if (top.Name != head) continue;
                    found = slash < 0 ? top : top.Transform.Find(path[(slash + 1)..])?.SceneObject;
                    // Top-level names may repeat, so the search goes on until the whole path fits:
                    // of two objects "Crane", the one that has "Arm/Hook" is found.
                    if (found is not null) break;
                }
            }
            return found ?? throw Fault(reference.File, reference.JsonPath, $"'{path}' names no object in this file");
        }

        static float[] Floats(JsonElement value, int min, int max, string file, string path)
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max)
                throw Wrong(file, path, min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers", value);
            var result = new float[value.GetArrayLength()];
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Wrong(file, $"{path}[{i}]", "a number", item);
                result[i] = Number(item, file, $"{path}[{i}]");
                i++;
            }
            return result;
        }

        static void CheckKeys(JsonElement node, HashSet<string> allowed, string file, string path)
        {
            foreach (var p in node.EnumerateObject())
                if (!allowed.Contains(p.Name))
                    throw Fault(file, $"{path}.{p.Name}", $"unknown key '{p.Name}' (allowed: {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// Missing, not a string and empty are three separate faults. ReadString alone lets an
        /// empty string through, which ApplyOverrides accepts for "path".
        /// </summary>
        static string RequireString(JsonElement node, string key, string file, string path)
        {
            if (!node.TryGetProperty(key, out var v)) throw Fault(file, $"{path}.{key}", $"\"{key}\" is missing");
            var s = ReadString(v, file, $"{path}.{key}");
            return s.Length == 0 ? throw Fault(file, $"{path}.{key}", $"\"{key}\" must not be empty") : s;
        }

        static string ReadString(JsonElement v, string file, string path) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(file, path, "a string", v);

        static ContentException Wrong(string file, string path, string expected, JsonElement got) =>
            Fault(file, path, $"expected {expected}, found {Describe(got)}");

        static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{v.GetString()}\"",
            JsonValueKind.Number => $"the number {v.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "an array",
            _ => "an object",
        };
    }

    /// <summary>Numbers in content stay within this size either way: the world, its bodies and its timings are far smaller.</summary>
    public const float NumberLimit = 1_000_000f;

    /// <summary>A JSON number as a float; one beyond float range, not finite or beyond <see cref="NumberLimit"/> is a fault.</summary>
    internal static float Number(JsonElement value, string file, string path)
    {
        // The value must be a JSON number: TryGetDouble throws InvalidOperationException for other
        // kinds, so callers test ValueKind first. The limit itself is allowed: 1000000 passes,
        // 1000001 does not. A literal too large for a double, like 1e400, fails one of these tests
        // and gets the same fault.
        if (value.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= NumberLimit) return (float)d;
        throw Fault(file, path, $"expected a number between -{NumberLimit:0} and {NumberLimit:0}, found {value.GetRawText()}");
    }

    /// <summary>
    /// Keeps the file and JSON path because a fault may show up long after the value was read.
    /// Located stays null unless LocateScope has found the object; ResolveReferences then looks it
    /// up itself.
    /// </summary>
    sealed class PendingReference(string path, Type type, Scope scope, string file, string jsonPath)
    {
        public string Path { get; } = path;
        public Type Type { get; } = type;
        public Scope Scope { get; } = scope;
        public string File { get; } = file;
        public string JsonPath { get; } = jsonPath;
        public Action<object?>? Assign { get; set; }
        public SceneObject? Located { get; set; }
    }
}

/*
 * Turns template JSON into component field values by reflection. Fill walks the fields that
 * SavedFields lists for a component and passes each value to Read, which picks a conversion by
 * declared type and is called again for array elements, list items and record fields. References
 * to objects, components and assets go back through the SceneTreeReader, so the object tree must
 * be complete before Fill runs. A conversion reports failure by throwing, and Fill turns that into
 * a warning for the one field.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace HotBag.Engine;

/// <summary>
/// Fills a component's saved fields from the JSON object of its template. The declared field
/// type decides how a value is read; a value that does not fit is skipped with a warning.
/// </summary>
internal sealed class FieldValueReader
{
    private readonly SceneTreeReader _tree;

    public FieldValueReader(SceneTreeReader tree) => _tree = tree;

    public void Fill(Component component, JsonElement fields)
    {
        // Without a JSON object of fields the component keeps all its defaults, and no warning is
        // logged.
        if (fields.ValueKind != JsonValueKind.Object) return;
        foreach (var field in SavedFields.Of(component.GetType()))
        {
            // The component's fields drive the loop, so a JSON property that matches none of them
            // is ignored silently.
            if (!fields.TryGetProperty(field.Name, out var value)) continue;
            // Read finishes before SetValue runs, so a bad third element in an array leaves the
            // whole field untouched, not half filled. An exception of a type not listed here ends
            // the reading of the whole template.
            try { field.SetValue(component, Read(value, field.FieldType)); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException)
            {
                Log.Warning($"Template object \"{component.Name}\": {component.GetType().Name}.{field.Name} keeps its default, its value cannot be read: {e.Message}");
            }
        }
    }

    private object? Read(JsonElement e, Type type)
    {
        // Null is a value, unlike a missing property: an int field that a constructor set to 5
        // becomes 0 on null, but stays 5 when the property is absent.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new FormatException("Expected text.");
        // Must come before ReadPrimitive: Type.GetTypeCode reports an enum's underlying type, so
        // the enum would come back as a plain number. Names are case-sensitive, and a number is
        // accepted even if no member has it.
        if (type.IsEnum) return e.ValueKind == JsonValueKind.String ? Enum.Parse(type, e.GetString()!) : Enum.ToObject(type, e.GetInt64());
        if (ReadPrimitive(e, type, out var primitive)) return primitive;
        if (type == typeof(Vector2)) return JsonValues.ReadVector2(e);
        if (type == typeof(Vector3)) return JsonValues.ReadVector3(e);
        if (type == typeof(Color)) return JsonValues.ReadColor(e);
        if (type == typeof(RectInt)) return JsonValues.ReadRect(e);
        if (type.IsArray) return ReadArray(e, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, type);
        // FindObject searches the finished tree, so a reference may point to a parent, a sibling
        // or a later child.
        if (typeof(Node).IsAssignableFrom(type)) return Found(type, _tree.FindObject(e)?.Node);
        if (typeof(Component).IsAssignableFrom(type)) return ReadComponent(e, type);
        // A SceneObject field can hold an object of this tree or an asset. Only an element that
        // does not parse as an asset reference is looked up in the tree; the rest fall through to
        // the asset branch.
        if (type == typeof(SceneObject) && !AssetReference.TryParse(e, out _)) return _tree.FindObject(e);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadAsset(e, type);
        if (IsPlainRecord(type)) return ReadRecord(e, type);
        throw new FormatException($"Fields of type {type.Name} are not carried by templates.");
    }

    /// <summary>
    /// Returns false for a type without an arm here, and Read then tries its next cases. A value
    /// that is of the wrong JSON kind or out of range throws instead: 300 for a byte field is a
    /// FormatException, not a wrapped 44.
    /// </summary>
    private static bool ReadPrimitive(JsonElement e, Type type, out object? value)
    {
        value = Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => e.GetBoolean(),
            TypeCode.Byte => e.GetByte(),
            TypeCode.SByte => e.GetSByte(),
            TypeCode.Int16 => e.GetInt16(),
            TypeCode.UInt16 => e.GetUInt16(),
            TypeCode.Int32 => e.GetInt32(),
            TypeCode.UInt32 => e.GetUInt32(),
            TypeCode.Int64 => e.GetInt64(),
            TypeCode.UInt64 => e.GetUInt64(),
            TypeCode.Single => e.GetSingle(),
            TypeCode.Double => e.GetDouble(),
            TypeCode.Decimal => e.GetDecimal(),
            _ => null,
        };
        return value is not null;
    }

    private Array ReadArray(JsonElement e, Type elementType)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("Expected an array.");
        var array = System.Array.CreateInstance(elementType, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray()) array.SetValue(Read(item, elementType), i++);
        return array;
    }

    /// <summary>
    /// Builds a new list that replaces the one in the field, so entries added by the component's
    /// constructor are not kept.
    /// </summary>
    private IList ReadList(JsonElement e, Type listType)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("Expected an array.");
        var list = (IList)Activator.CreateInstance(listType)!;
        var elementType = listType.GetGenericArguments()[0];
        foreach (var item in e.EnumerateArray()) list.Add(Read(item, elementType));
        return list;
    }

    /// <summary>
    /// Takes the first component on the owner that fits the field type. A "component" name must
    /// equal the full name of the concrete type; a base class name matches nothing. No match sets
    /// the field to null without a warning.
    /// </summary>
    private Component? ReadComponent(JsonElement e, Type type)
    {
        var owner = _tree.FindObject(e);
        var typeName = e.TryGetProperty("component", out var name) ? name.GetString() : null;
        return owner?.Components.FirstOrDefault(c => type.IsInstanceOfType(c) && (typeName is null || c.GetType().FullName == typeName));
    }

    private object? ReadAsset(JsonElement e, Type type)
    {
        if (!AssetReference.TryParse(e, out var reference))
            throw new FormatException("Expected a reference such as {\"sprite\": \"name\", \"bundle\": \"other\"}.");
        // Checked by kind before resolving, so a reference of the wrong kind is reported without
        // asking for the asset.
        if (!type.IsAssignableFrom(AssetKinds.TypeOf(reference.Kind)))
            throw new FormatException($"A {AssetKinds.Word(reference.Kind)} does not fit a field of type {type.Name}.");
        return _tree.ResolveAsset(reference);
    }

    /// <summary>
    /// Structs qualify as they are; a class must carry the Serializable attribute itself, since one
    /// on its base class does not count.
    /// </summary>
    private static bool IsPlainRecord(Type type) =>
        !typeof(Delegate).IsAssignableFrom(type) && !type.IsPrimitive
        && (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), inherit: false));

    private object ReadRecord(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"Expected an object for {type.Name}.");
        // A public parameterless constructor runs, so its defaults survive for fields the JSON
        // omits. Without one no constructor runs, and omitted fields stay zero or null.
        var record = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type)!
            : RuntimeHelpers.GetUninitializedObject(type);
        // The record is held as an object so that SetValue changes the boxed struct itself. A
        // failure in a nested field is not caught here and rejects the whole outer field.
        foreach (var field in SavedFields.Of(type))
            if (e.TryGetProperty(field.Name, out var value))
                field.SetValue(record, Read(value, field.FieldType));
        return record;
    }

    /// <summary>
    /// A node of another type than the field's becomes null, with no warning.
    /// </summary>
    private static object? Found(Type type, object? value) => value is not null && type.IsInstanceOfType(value) ? value : null;
}

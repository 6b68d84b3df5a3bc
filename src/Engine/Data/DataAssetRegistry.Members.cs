/*
 * Sets an object's members from JSON by reflection, following nested objects, lists and asset
 * references. FillMembers finds a member for each key and SetMember stores the value that
 * ReadValue converts, which calls FillMembers again for a nested object. The path to the current
 * value travels along, so an error names its place, such as 'layers[1].speed'. The member caches
 * are static, so registries share them under one lock, while value readers and loaded assets come
 * from the registry in the ReadContext.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Objects;

namespace Engine.Data;

public sealed partial class DataAssetRegistry
{
    /// <summary>
    /// Holds null for a key that matched no member, so a repeated wrong key costs no second search.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> MemberCache = [];
    private static readonly Dictionary<Type, List<MemberInfo>> LoadableCache = [];
    private static readonly Lock MemberCacheLock = new();

    /// <summary>
    /// An empty path marks the entry itself; only there are the skipped names passed over, so a
    /// nested object may have its own 'id' or 'type' member. A key that occurs twice is set twice,
    /// and the later value stays.
    /// </summary>
    private static void FillMembers(object target, JsonElement element, string path, ReadContext context, string[] skipped)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new DataFormatException(path, "is not an object");
        }

        foreach (var property in element.EnumerateObject())
        {
            if (path.Length == 0 && Array.IndexOf(skipped, property.Name) >= 0)
            {
                continue;
            }

            var field = Join(path, property.Name);
            var member = FindMember(target.GetType(), property.Name)
                ?? throw new DataFormatException(field, $"is not a member of {target.GetType().Name}");
            SetMember(target, member, property.Value, field, context);
        }

        // Runs after the last key, so the object sees all its given members; nested objects have
        // finished theirs by then, as they are read within SetMember. Assets it refers to may
        // still be unfilled.
        if (target is IAfterLoad afterLoad)
        {
            afterLoad.OnAfterLoad();
        }
    }

    /// <summary>A field of the exact name, a property of the name in any case, or a field of the name with a leading underscore.</summary>
    private static MemberInfo? FindMember(Type type, string key)
    {
        lock (MemberCacheLock)
        {
            if (MemberCache.TryGetValue((type, key), out var cached))
            {
                return cached;
            }

            if (!LoadableCache.TryGetValue(type, out var members))
            {
                // Walked once per type: every key of every entry of the type looks among the same members.
                members = [.. MembersOf(type).Where(Loadable)];
                LoadableCache.Add(type, members);
            }

            // An exact field wins over a property, and that over an underscored field: 'speed'
            // tries speed, then Speed, then _speed. Members of the derived type come first in the
            // list, so within each step they hide base members of the same name.
            var found = members.OfType<FieldInfo>().FirstOrDefault(f => f.Name == key)
                ?? (MemberInfo?)members.OfType<PropertyInfo>().FirstOrDefault(p => string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase))
                ?? members.OfType<FieldInfo>().FirstOrDefault(f => f.Name == "_" + key);
            MemberCache[(type, key)] = found;
            return found;
        }
    }

    /// <summary>What data may set: no static, compiler-made or engine bookkeeping member; a read-only one only when it holds a list to fill.</summary>
    private static bool Loadable(MemberInfo member)
    {
        // The backing fields of auto-properties carry the compiler's attribute, so only the
        // property itself is matched. Of EngineObject's own members, Name alone stays open to
        // data.
        if (member.IsDefined(typeof(CompilerGeneratedAttribute)) || (member.DeclaringType == typeof(EngineObject) && member.Name != nameof(EngineObject.Name)))
        {
            return false;
        }

        return member switch
        {
            FieldInfo field => !field.IsStatic && (!field.IsInitOnly || IsList(field.FieldType)) && !typeof(Delegate).IsAssignableFrom(field.FieldType),
            PropertyInfo property => property.GetIndexParameters().Length == 0 && property.GetMethod is { IsStatic: false }
                && (property.SetMethod is not null || IsList(property.PropertyType)),
            _ => false,
        };
    }

    private static bool IsList(Type type) => ElementOf(type) is not null && !type.IsArray;

    private static Type? ElementOf(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>)
            || definition == typeof(IReadOnlyList<>) || definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private static void SetMember(object target, MemberInfo member, JsonElement value, string field, ReadContext context)
    {
        var (type, current, canSet) = member switch
        {
            FieldInfo f => (f.FieldType, f.GetValue(target), !f.IsInitOnly),
            PropertyInfo p => (p.PropertyType, p.GetValue(target), p.SetMethod is not null),
            _ => throw new InvalidOperationException(),
        };

        // A list the object already holds is refilled in place, so its instance survives and its
        // default items go; this is also the only way to load a read-only member. The reader table
        // is not asked about the list type here, only about its elements.
        if (!canSet || (current is IList && IsList(type)))
        {
            if (current is not IList list || list.IsReadOnly || list.IsFixedSize)
            {
                throw new DataFormatException(field, "cannot be set");
            }

            FillList(list, ElementOf(type)!, value, field, context);
            return;
        }

        var read = ReadValue(type, value, field, context);
        try
        {
            if (member is FieldInfo fieldInfo)
            {
                fieldInfo.SetValue(target, read);
            }
            else
            {
                ((PropertyInfo)member).SetValue(target, read);
            }
        }
        catch (TargetInvocationException exception)
        {
            // Reflection wraps what a property setter throws; the inner message is the one that
            // explains the refusal.
            throw new DataFormatException(field, exception.InnerException?.Message ?? exception.Message);
        }
    }

    /// <summary>
    /// Items are added as they are read, so a bad item leaves the list half filled; the error then
    /// reaches Fill and the whole entry is dropped.
    /// </summary>
    private static void FillList(IList list, Type elementType, JsonElement value, string field, ReadContext context)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new DataFormatException(field, "is not a list");
        }

        list.Clear();
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            list.Add(ReadValue(elementType, item, $"{field}[{index++}]", context));
        }
    }

    /// <summary>
    /// Adds the place to errors that lack one. Readers and conversions throw with an empty Field,
    /// and the innermost ReadValue fills in its own path; an error that already has a Field passes
    /// through the outer calls unchanged, so 'keys[2]' is not overwritten by 'keys'.
    /// </summary>
    private static object? ReadValue(Type type, JsonElement value, string field, ReadContext context)
    {
        try
        {
            return ReadValueUnlabelled(type, value, field, context);
        }
        catch (DataFormatException exception) when (exception.Field.Length == 0)
        {
            throw new DataFormatException(field, exception.Message);
        }
        catch (Exception exception) when (exception is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new DataFormatException(field, exception.Message);
        }
    }

    private static object? ReadValueUnlabelled(Type type, JsonElement value, string field, ReadContext context)
    {
        // Registered readers go first, by exact type, so they can override the built-in
        // conversions and must deal with a JSON null themselves.
        if (context.Registry._readers.TryGetValue(type, out var reader))
        {
            return reader(value);
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            return !type.IsValueType || underlying is not null ? null : throw new DataFormatException("is null");
        }

        type = underlying ?? type;
        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new DataFormatException("is not a text");
        }

        if (type == typeof(bool))
        {
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw new DataFormatException("is not true or false");
        }

        if (type == typeof(int))
        {
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw new DataFormatException("is not a whole number");
        }

        if (type == typeof(float))
        {
            return Float(value);
        }

        if (type == typeof(double))
        {
            return value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw new DataFormatException("is not a number");
        }

        if (type.IsEnum)
        {
            return ParseEnum(type, value);
        }

        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            return Reference(type, value, field, context);
        }

        if (ElementOf(type) is { } elementType)
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            FillList(list, elementType, value, field, context);
            if (!type.IsArray)
            {
                return list;
            }

            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }

        if (value.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
        {
            // The instance is held boxed, so for a struct the members are set on the box that is
            // returned, not on a copy.
            var instance = Activator.CreateInstance(type, nonPublic: true)!;
            FillMembers(instance, value, field, context, []);
            return instance;
        }

        throw new DataFormatException($"cannot be read as {type.Name}");
    }

    /// <summary>An id that names an asset of the type: from this load, or one loaded before.</summary>
    private static DataAsset Reference(Type type, JsonElement value, string field, ReadContext context)
    {
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new DataFormatException($"is not the id of a {type.Name}");
        }

        var id = value.GetString()!.Trim();
        // The asset may still be empty at this point; handing out its instance early is what lets
        // entries refer forwards or to each other in a circle. The batch goes before the loaded
        // assets.
        var pending = context.Batch.TryGetValue(id, out var sameId) ? sameId.Find(p => type.IsAssignableFrom(p.Type)) : null;
        if (pending is not null)
        {
            // Recorded so that a later failure of the target also drops this entry, and so that
            // the target's OnLoaded runs first where no circle prevents it. Assets from an earlier
            // load need neither.
            context.Entry.References.Add((field, pending));
            return pending.Asset;
        }

        if (context.Registry.Loaded(type, id) is { } loaded)
        {
            return loaded;
        }

        throw new DataFormatException($"names no {type.Name} ('{id}')");
    }
}

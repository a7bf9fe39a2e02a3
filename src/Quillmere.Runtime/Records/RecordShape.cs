/*
 * Sorts a type into one RecordShapeKind and, for a record, finds the fields that JsonRecords reads
 * and writes. Of is the way in: it looks in a process-wide cache and calls Classify for a type not
 * yet seen, which calls Of again for the elements of arrays and lists. Members and TryGetMember
 * trigger FindMembers on first use, and that asks Of for each field's shape. An unsupported field
 * type therefore shows up when the members are first needed, not when the record's shape is made.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.Runtime;

/// <summary>
/// What the JSON form needs to know about one type, worked out by reflection once and kept.
/// A record's members are found lazily so that a record may name its own type in a field.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> Cache = new();

    /// <summary>
    /// Both stay null for kinds other than Record, which Members and TryGetMember turn into an
    /// empty list and false.
    /// </summary>
    private readonly Lazy<RecordMember[]>? _members;
    private readonly Lazy<Dictionary<string, RecordMember>>? _byName;

    private RecordShape(Type type, RecordShapeKind kind, TypeCode integerCode = TypeCode.Empty, RecordShape? element = null)
    {
        Type = type;
        Kind = kind;
        IntegerCode = integerCode;
        Element = element;
        if (kind == RecordShapeKind.Record)
        {
            // Calling FindMembers directly here would send a type that names itself back into Of
            // before its shape is cached, without end. If the search throws, Lazy keeps the
            // exception and throws it again on later use.
            _members = new Lazy<RecordMember[]>(() => FindMembers(type));
            _byName = new Lazy<Dictionary<string, RecordMember>>(() =>
            {
                var map = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
                // Members come base type first, so when a derived field hides a base field of the
                // same name, the derived one stays in the map.
                foreach (var member in _members.Value) map[member.Name] = member;
                return map;
            });
        }
    }

    public Type Type { get; }
    public RecordShapeKind Kind { get; }

    /// <summary>For integers and enumerations: the integer type written.</summary>
    public TypeCode IntegerCode { get; }

    /// <summary>For arrays and lists: the shape of an element.</summary>
    public RecordShape? Element { get; }

    public IReadOnlyList<RecordMember> Members => _members?.Value ?? [];

    public string DisplayName => RecordKey.Of(Type);

    public bool TryGetMember(string name, out RecordMember member)
    {
        member = null!;
        return _byName != null && _byName.Value.TryGetValue(name, out member!);
    }

    /// <summary>
    /// Threads racing on a new type may each run Classify, but all receive the one shape that was
    /// stored. A type that Classify refuses is not cached and throws again on the next call.
    /// </summary>
    public static RecordShape Of(Type type) => Cache.GetOrAdd(type, Classify);

    /// <summary>
    /// Field initialisers and the constructor run, which is where a record's defaults come from. An
    /// exception thrown inside the constructor is not caught here.
    /// </summary>
    public object CreateDefault()
    {
        try
        {
            return Activator.CreateInstance(Type)!;
        }
        catch (MissingMethodException)
        {
            throw new InvalidOperationException($"Record type {DisplayName} needs a public parameterless constructor to be read from JSON.");
        }
    }

    private static RecordShape Classify(Type type)
    {
        if (type == typeof(bool)) return new RecordShape(type, RecordShapeKind.Bool);
        if (type == typeof(float)) return new RecordShape(type, RecordShapeKind.Single);
        if (type == typeof(double)) return new RecordShape(type, RecordShapeKind.Double);
        if (type == typeof(string)) return new RecordShape(type, RecordShapeKind.String);
        // Must come before the integer test, because Type.GetTypeCode reports an enumeration as
        // its underlying integer.
        if (type.IsEnum) return new RecordShape(type, RecordShapeKind.Enum, Type.GetTypeCode(Enum.GetUnderlyingType(type)));
        if (IsInteger(Type.GetTypeCode(type)) && type.IsPrimitive) return new RecordShape(type, RecordShapeKind.Integer, Type.GetTypeCode(type));
        // Matches one-dimensional arrays such as int[] and int[][]; int[,] falls through and is
        // refused.
        if (type.IsSZArray) return new RecordShape(type, RecordShapeKind.Array, element: Of(type.GetElementType()!));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new RecordShape(type, RecordShapeKind.List, element: Of(type.GetGenericArguments()[0]));
        if (IsRecordType(type)) return new RecordShape(type, RecordShapeKind.Record);
        throw new InvalidOperationException($"The JSON form cannot store a value of type {type}.");
    }

    private static bool IsInteger(TypeCode code) => code is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    // Library types (dates, dictionaries, object) have no public fields worth writing; writing them
    // as {} would lose data silently, so they are refused instead.
    private static bool IsRecordType(Type type)
    {
        // What is left must be something CreateDefault could build, hence no open generics,
        // abstract classes, interfaces or delegates.
        if (type.IsPointer || type.IsByRef || type.IsArray || type.ContainsGenericParameters) return false;
        if (type.Assembly == typeof(object).Assembly || (type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)) return false;
        if (type.IsValueType) return !type.IsPrimitive && Nullable.GetUnderlyingType(type) == null;
        return type.IsClass && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type);
    }

    private static RecordMember[] FindMembers(Type type)
    {
        var chain = new List<Type>();
        // Walks from the type up to its last base below object, then reverses: for B derived from
        // A, the fields of A come first.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var members = new List<RecordMember>();
        foreach (var owner in chain)
        {
            // DeclaredOnly keeps inherited fields from appearing again at each step of the chain.
            // Reflection promises no order, so the metadata token supplies the declaration order.
            var fields = owner.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                .OrderBy(f => f.MetadataToken);
            foreach (var field in fields)
            {
                RecordShape shape;
                try
                {
                    shape = Of(field.FieldType);
                }
                catch (InvalidOperationException e)
                {
                    // Adds the field's name, since the inner message knows just the type that was
                    // refused.
                    throw new InvalidOperationException($"Field {RecordKey.Of(type)}.{field.Name}: {e.Message}", e);
                }
                members.Add(new RecordMember(field, shape));
            }
        }
        return members.ToArray();
    }
}

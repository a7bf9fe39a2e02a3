namespace Quillmere.Runtime;

/// <summary>
/// The key a stored record lives under: its owner's type name, a plus sign and its own name
/// ("GameManager+UserData"), whatever namespace the owner sits in. The same key is used on the
/// device and on the backend, so it must never depend on anything but the two type names.
/// </summary>
public static class RecordKey
{
    public static string Of<T>() => Of(typeof(T));

    /// <summary>Owners of owners are joined too ("A+B+C"); a type nested in nothing gives its own name.</summary>
    public static string Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = type.Name;
        for (var owner = type.DeclaringType; owner != null; owner = owner.DeclaringType)
            key = owner.Name + "+" + key;
        return key;
    }
}

namespace Quillmere.Server;

/// <summary>
/// The key a stored record lives under: its owner's type name, a plus sign and its own name
/// ("GameManager+UserData"), whatever namespace the owner is declared in.
/// </summary>
internal static class RecordKey
{
    public static string Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var key = type.Name;
        for (var owner = type.DeclaringType; owner != null; owner = owner.DeclaringType)
            key = owner.Name + "+" + key;
        return key;
    }
}

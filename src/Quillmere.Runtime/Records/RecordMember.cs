using System.Reflection;

namespace Quillmere.Runtime;

/// <summary>One public field of a record, as the JSON form writes it.</summary>
internal sealed class RecordMember(FieldInfo field, RecordShape shape)
{
    public string Name { get; } = field.Name;
    public FieldInfo Field { get; } = field;
    public RecordShape Shape { get; } = shape;
}

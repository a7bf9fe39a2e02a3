namespace Quillmere.Runtime;

/// <summary>How a value of one field type is written in the JSON form.</summary>
internal enum RecordShapeKind
{
    Bool,
    Integer,
    Single,
    Double,
    String,
    Enum,
    Array,
    List,
    Record,
}

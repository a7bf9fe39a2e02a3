/*
 * Tags each stored value so a read of another kind misses.
 */
namespace Quillmere.Engine;

internal enum PreferenceKind
{
    Int,
    Float,
    String,
}

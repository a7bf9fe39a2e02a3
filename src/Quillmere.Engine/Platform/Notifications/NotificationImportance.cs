/*
 * Grades a channel's importance; one made without a grade gets Default.
 */
namespace Quillmere.Engine;

public enum NotificationImportance
{
    None,
    Low,
    Default,
    High,
}

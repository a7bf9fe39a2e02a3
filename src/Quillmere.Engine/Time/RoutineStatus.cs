/*
 * Tells whether a scheduled call still waits, ran or was cancelled.
 */
namespace Quillmere.Engine;

public enum RoutineStatus
{
    Waiting,
    Done,
    Cancelled,
}

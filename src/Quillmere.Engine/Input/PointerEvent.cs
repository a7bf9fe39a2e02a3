using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A pointer change in screen pixels (origin top-left, y down).</summary>
public readonly record struct PointerEvent(PointerEventKind kind, Vector2 position);

namespace Quillmere.Engine;

/// <summary>This element became the event system's selected element (a text field gets focus).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(PointerEventData? eventData);
}

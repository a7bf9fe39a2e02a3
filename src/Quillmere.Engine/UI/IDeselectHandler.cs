namespace Quillmere.Engine;

/// <summary>This element stopped being selected.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(PointerEventData? eventData);
}

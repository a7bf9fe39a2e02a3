namespace Quillmere.Engine;

/// <summary>Pressed and released over this same element.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

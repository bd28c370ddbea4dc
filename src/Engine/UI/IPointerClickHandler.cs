namespace Quillbash.Engine.UI;

/// <summary>Called when a pointer is released over the widget it pressed, without having dragged.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

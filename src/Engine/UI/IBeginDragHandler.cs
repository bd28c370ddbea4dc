namespace Quillbash.Engine.UI;

/// <summary>Called once when a pressed pointer has moved the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

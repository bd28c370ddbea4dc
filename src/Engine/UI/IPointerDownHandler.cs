namespace Quillbash.Engine.UI;

/// <summary>Called when a pointer goes down on this widget or a child without its own handler.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

namespace Quillbash.Engine.UI;

/// <summary>Called on the widget that received the press when that pointer goes up, wherever it is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

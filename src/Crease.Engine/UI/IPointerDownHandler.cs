namespace Crease.Engine;

/// <summary>Told when the pointer goes down on this object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

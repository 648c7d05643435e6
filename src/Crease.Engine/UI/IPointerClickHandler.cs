namespace Crease.Engine;

/// <summary>Told when the pointer was pressed and released on this object (or a child that handles no click itself).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/*
 * Lets a component receive the pointer event that begins a drag.
 */
namespace Marbleway.Engine;

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

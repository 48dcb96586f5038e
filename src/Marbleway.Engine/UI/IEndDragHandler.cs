/*
 * Lets a component receive the pointer event that ends a drag.
 */
namespace Marbleway.Engine;

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

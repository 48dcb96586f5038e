/*
 * Lets a component receive the pointer event of a press on it.
 */
namespace Marbleway.Engine;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/*
 * Lets a component receive the pointer event that carries a scroll.
 */
namespace Marbleway.Engine;

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

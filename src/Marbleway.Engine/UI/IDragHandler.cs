/*
 * Lets a component receive pointer events while a drag is running.
 */
namespace Marbleway.Engine;

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

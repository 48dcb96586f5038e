/*
 * Lets a component receive the event of a pointer entering it.
 */
namespace Marbleway.Engine;

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

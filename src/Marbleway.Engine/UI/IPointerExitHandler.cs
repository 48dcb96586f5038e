/*
 * Lets a component receive the event of a pointer leaving it.
 */
namespace Marbleway.Engine;

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

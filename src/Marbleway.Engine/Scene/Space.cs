/*
 * Chooses whether Transform moves and turns along world axes or its own.
 */
namespace Marbleway.Engine;

public enum Space
{
    World,
    Self,
}

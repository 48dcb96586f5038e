/*
 * Identifies a scene by name and build index, compared by value.
 */
namespace Marbleway.Engine;

public readonly record struct Scene(string name, int buildIndex);

namespace Marbleway.Game.services;

/// <summary>A default advert request: no keywords, no targeting.</summary>
public sealed record AdRequest;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>One seeded track as it was put into the store.</summary>
public sealed record SeededTrack(string Id, string Title, string Nick, int Rating, long Date, byte[] Stream, byte[] Icon, int Blocks);

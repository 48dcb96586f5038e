namespace Marbleway.Workshop.Store;

/// <summary>One child of an ordered read: its key and its JSON text.</summary>
public sealed record OrderedChild(string Key, string Json);

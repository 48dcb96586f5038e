namespace Marbleway.WorkshopServer.Tests;

/// <summary>A fact that is skipped, with the reason shown, where no browser can be started.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (TestBrowser.SkipReason is { } reason)
            Skip = reason;
    }
}

using OpenQA.Selenium;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>Actions that leave the page, done only once the next page has replaced the old one.</summary>
public static class PageWait
{
    public static void Click(IWebDriver driver, IWebElement element) => Leaving(driver, element, element.Click);

    public static void Type(IWebDriver driver, IWebElement field, string text) => Leaving(driver, field, () => field.SendKeys(text + Keys.Enter));

    private static void Leaving(IWebDriver driver, IWebElement anchor, Action act)
    {
        act();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            try
            {
                _ = anchor.Enabled;
            }
            catch (WebDriverException)
            {
                // Stale, or gone mid-navigation: either way the old page is over.
                if (((IJavaScriptExecutor)driver).ExecuteScript("return document.readyState") as string == "complete")
                    return;
            }
            Thread.Sleep(25);
        }
        throw new TimeoutException("the page did not change after the action");
    }
}

using System.Net;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>
/// A real headless Chromium (the Debian chromium and its chromedriver) driven over WebDriver, with the steps the
/// console tests repeat: sign in, fill a form, read the anti-forgery token and cookies for a hand-made request.
/// </summary>
public sealed class ConsoleBrowser : IDisposable
{
    private readonly string mProfile = Path.Combine(Path.GetTempPath(), "zentra-console-chromium", Guid.NewGuid().ToString("N"));

    public ConsoleBrowser()
    {
        foreach (string program in new[] { "/usr/bin/chromium", "/usr/bin/chromedriver" })
            if (!File.Exists(program))
                throw new InvalidOperationException($"{program} is missing: install the Debian packages chromium and chromium-driver (scripts/debian-packages-dev.txt; test.sh does).");
        var options = new ChromeOptions { BinaryLocation = "/usr/bin/chromium" };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1280,1100",
            "--no-first-run", "--disable-extensions", "--disable-background-networking", $"--user-data-dir={mProfile}");
        var service = ChromeDriverService.CreateDefaultService("/usr/bin", "chromedriver");
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(90));
        Driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(60);
    }

    public ChromeDriver Driver { get; }

    public void Go(string url) => Driver.Navigate().GoToUrl(url);

    public IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    public IReadOnlyList<IWebElement> FindAll(string css) => Driver.FindElements(By.CssSelector(css));

    public bool Has(string css) => FindAll(css).Count > 0;

    public string Text(string css) => Find(css).Text;

    /// <summary>Forgets every cookie, so the next page starts signed out.</summary>
    public void Reset(string anyConsoleUrl)
    {
        Go(anyConsoleUrl);
        Driver.Manage().Cookies.DeleteAllCookies();
    }

    /// <summary>Signs in through the sign-in page as a person would.</summary>
    /// <summary>Signs in on the console at <paramref name="consoleUrl"/> (".../console").</summary>
    public void SignIn(string consoleUrl, string name, string password)
    {
        Reset(consoleUrl + "/signin");
        Go(consoleUrl + "/signin");
        Fill("#name", name);
        Fill("#password", password);
        ClickAndWait("#sign-in");
    }

    /// <summary>Clicks what leads to another page (a submit button, a link) and waits until that page has replaced this one.</summary>
    public void ClickAndWait(string css) => ClickAndWait(Find(css));

    public void ClickAndWait(IWebElement element)
    {
        var old = Find("html");
        element.Click();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!Gone(old))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the page did not change after the click");
            Thread.Sleep(25);
        }
        while (!Equals(((IJavaScriptExecutor)Driver).ExecuteScript("return document.readyState"), "complete"))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the next page did not finish loading");
            Thread.Sleep(25);
        }
    }

    // The browser reports an element of a replaced page as stale, or, while the old page is being taken down, as
    // belonging to no document.
    private static bool Gone(IWebElement element)
    {
        try
        {
            _ = element.TagName;
            return false;
        }
        catch (WebDriverException) { return true; }
    }

    public void Fill(string css, string value)
    {
        var input = Find(css);
        input.Clear();
        input.SendKeys(value);
    }

    /// <summary>The anti-forgery token of the page shown (every signed-in page has one in its sign-out form).</summary>
    public string FormToken() => Find("input[name=__RequestVerificationToken]").GetAttribute("value") ?? "";

    /// <summary>An HTTP client holding the browser's cookies, for requests a page's buttons would not make.</summary>
    public HttpClient HttpWithCookies(string baseUrl)
    {
        var jar = new CookieContainer();
        var uri = new Uri(baseUrl);
        foreach (var c in Driver.Manage().Cookies.AllCookies)
            jar.Add(new System.Net.Cookie(c.Name, c.Value, c.Path, uri.Host));
        return new HttpClient(new HttpClientHandler { CookieContainer = jar, AllowAutoRedirect = false }) { BaseAddress = uri };
    }

    /// <summary>Saves what the browser shows as a PNG (the whole page, not only the window).</summary>
    public void Screenshot(string path)
    {
        long height = (long)((IJavaScriptExecutor)Driver).ExecuteScript("return document.documentElement.scrollHeight")!;
        Driver.Manage().Window.Size = new System.Drawing.Size(1280, (int)Math.Clamp(height + 140, 600, 4000));
        Driver.GetScreenshot().SaveAsFile(path);
        Driver.Manage().Window.Size = new System.Drawing.Size(1280, 1100);
    }

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        try { Directory.Delete(mProfile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

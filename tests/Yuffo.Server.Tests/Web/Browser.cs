using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Yuffo.Tests;

namespace Yuffo.Server.Tests;

/// <summary>
/// The system's Chromium and its driver, driven over WebDriver, headless, in a profile of its own that is thrown
/// away after. Found by a setting (YUFFO_CHROMIUM, YUFFO_CHROMEDRIVER) or on the PATH; the accessibility checker is
/// the one tests/browser installs (npm ci there), or YUFFO_AXE.
/// </summary>
public sealed class Browser : IDisposable
{
    /// <summary>Set to "required" (as .ci/run does) and a missing browser fails the browser tests instead of skipping them.</summary>
    public const string RequiredVariable = "YUFFO_BROWSER_TESTS";

    private readonly string _profile;

    private Browser(ChromeDriver driver, string profile, string downloads)
    {
        Driver = driver;
        _profile = profile;
        Downloads = downloads;
    }

    public ChromeDriver Driver { get; }

    /// <summary>Where the browser saves what it downloads.</summary>
    public string Downloads { get; }

    public static bool Required => Environment.GetEnvironmentVariable(RequiredVariable) == "required";

    public static string? Chromium => Setting("YUFFO_CHROMIUM") ?? OnPath("chromium") ?? OnPath("chromium-browser");
    public static string? ChromeDriver => Setting("YUFFO_CHROMEDRIVER") ?? OnPath("chromedriver");
    public static string Axe => Setting("YUFFO_AXE") ?? Path.Combine(SourceTree.Root(), "tests", "browser", "node_modules", "axe-core", "axe.min.js");

    /// <summary>Why the browser tests cannot run here, or null when they can.</summary>
    public static string? Missing()
    {
        var missing = new List<string>();
        if (Chromium is null) missing.Add("no chromium (apt-get install chromium, or set YUFFO_CHROMIUM)");
        if (ChromeDriver is null) missing.Add("no chromedriver (apt-get install chromium-driver, or set YUFFO_CHROMEDRIVER)");
        if (!File.Exists(Axe)) missing.Add($"no axe-core at {Axe} (npm ci --prefix tests/browser, or set YUFFO_AXE)");
        return missing.Count == 0 ? null : "the browser tests cannot run here: " + string.Join("; ", missing) + "; .ci/run installs them all";
    }

    public static Browser Start()
    {
        if (Missing() is { } why) throw new InvalidOperationException(why);
        string profile = Directory.CreateTempSubdirectory("yuffo-browser-").FullName;
        string downloads = Directory.CreateDirectory(Path.Combine(profile, "downloads")).FullName;
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                             "--disable-component-update", "--disable-sync", $"--user-data-dir={Path.Combine(profile, "profile")}", "--window-size=1280,900");
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root") options.AddArgument("--no-sandbox");
        options.AddUserProfilePreference("download.default_directory", downloads);
        options.AddUserProfilePreference("download.prompt_for_download", false);
        options.SetLoggingPreference(LogType.Browser, LogLevel.All);
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(ChromeDriver)!, Path.GetFileName(ChromeDriver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        driver.Manage().Timeouts().AsynchronousJavaScript = TimeSpan.FromSeconds(30);
        return new Browser(driver, profile, downloads);
    }

    /// <summary>Shows the pages at <paramref name="width"/> × <paramref name="height"/> CSS pixels (a phone's screen when <paramref name="phone"/>), light or dark.</summary>
    public void View(int width, int height, bool phone = false, bool dark = false)
    {
        Driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?>
        {
            ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = phone,
        });
        Driver.ExecuteCdpCommand("Emulation.setEmulatedMedia", new Dictionary<string, object?>
        {
            ["features"] = new[] { new Dictionary<string, object> { ["name"] = "prefers-color-scheme", ["value"] = dark ? "dark" : "light" } },
        });
    }

    public T Script<T>(string script, params object[] args) => (T)Driver.ExecuteScript(script, args)!;

    /// <summary>What the checker finds serious or critical on the page shown, one line each.</summary>
    public List<string> AccessibilityFaults()
    {
        Driver.ExecuteScript(File.ReadAllText(Axe));
        var found = Driver.ExecuteAsyncScript("""
            const done = arguments[arguments.length - 1];
            axe.run(document, { resultTypes: ['violations'] })
               .then(r => done(r.violations.filter(v => v.impact === 'serious' || v.impact === 'critical')
                                          .map(v => v.impact + ' ' + v.id + ': ' + v.help + ' at ' + v.nodes.map(n => n.target.join(' ') + ' (' + n.failureSummary + ')').join(', '))))
               .catch(e => done(['the checker failed: ' + e]));
            """);
        return ((IEnumerable<object>)found!).Select(o => (string)o).ToList();
    }

    /// <summary>The lines the page's console took since last asked (a refused style or picture among them).</summary>
    public List<string> ConsoleLines() => Driver.Manage().Logs.GetLog(LogType.Browser).Select(e => $"{e.Level} {e.Message}").ToList();

    public void Dispose()
    {
        try
        {
            Driver.Quit();
        }
        finally
        {
            Driver.Dispose();
            try { Directory.Delete(_profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string? Setting(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v && File.Exists(v) ? v : null;

    private static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
}

/// <summary>A test in the real browser: skipped, saying why, where there is none, unless the browser tests are required (CI).</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (!Browser.Required && Browser.Missing() is { } why) Skip = why;
    }
}

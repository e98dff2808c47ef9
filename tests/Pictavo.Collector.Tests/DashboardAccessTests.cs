/*
 * Checks who gets into the dashboard, and two helpers behind it. The first test runs a collector
 * and takes one client through a login: turned away without a cookie, refused for a wrong
 * password, admitted with the cookie a right one earns, turned away again with an invented cookie.
 * The other tests call Secrets and DashboardView.Csv directly, with no server.
 */
using System.Net;
using Pictavo.Collector.Security;

namespace Pictavo.Collector.Tests;

public sealed class DashboardAccessTests
{
    [Fact]
    public async Task Pages_NeedTheOperatorPassword_AndTheSessionCookieIsHttpOnlyAndSameSite()
    {
        await using var collector = await TestCollector.StartAsync();
        // Redirects are not followed, so the redirect to /login stays visible, and cookies are not
        // kept, so a request carries a session just when the test adds the header itself.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = new Uri(collector.Url) };
        foreach (var path in new[] { "/", "/demos", "/experiment", "/events", "/events.csv" })
        {
            var anonymous = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.Redirect, anonymous.StatusCode);
            Assert.Equal("/login", anonymous.Headers.Location?.OriginalString);
        }

        var wrong = await http.PostAsync("/login", new FormUrlEncodedContent([new("password", "guess")]));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.False(wrong.Headers.Contains("Set-Cookie"));

        var right = await http.PostAsync("/login", new FormUrlEncodedContent([new("password", TestCollector.Password)]));
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", cookie.ToLowerInvariant());
        Assert.Contains("samesite=strict", cookie.ToLowerInvariant());

        var request = new HttpRequestMessage(HttpMethod.Get, "/");
        // Set-Cookie holds name=value and then attributes such as httponly; a client sends back
        // the first part alone.
        request.Headers.Add("Cookie", cookie.Split(';')[0]);
        var page = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<table id=\"fleet\">", await page.Content.ReadAsStringAsync());

        var forged = new HttpRequestMessage(HttpMethod.Get, "/");
        // The name is right but no login handed out this value, so the presence of a cookie must
        // not be enough.
        forged.Headers.Add("Cookie", OperatorSessions.CookieName + "=" + new string('a', 64));
        Assert.Equal(HttpStatusCode.Redirect, (await http.SendAsync(forged)).StatusCode);
    }

    [Fact]
    public void Password_IsStoredSaltedAndStretched_AndChecked()
    {
        // The salt makes two hashes of one password differ, so a stored value is checked through
        // VerifyPassword, not by hashing again and comparing.
        string a = Secrets.HashPassword("secret", 10_000), b = Secrets.HashPassword("secret", 10_000);
        Assert.NotEqual(a, b);
        Assert.DoesNotContain("secret", a);
        Assert.True(Secrets.VerifyPassword("secret", a));
        Assert.False(Secrets.VerifyPassword("Secret", a));
        Assert.False(Secrets.VerifyPassword("secret", "pbkdf2-sha256:1:AAAA:AAAA"));
        Assert.StartsWith("pbkdf2-sha256:210000:", Secrets.HashPassword("x"));
    }

    /// <summary>
    /// A leading = or - gets an apostrophe, so a spreadsheet takes the field as text; a comma or a
    /// quote puts the field in quotes and doubles the inner ones.
    /// </summary>
    [Theory]
    [InlineData("=SUM(A1)", "'=SUM(A1)")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("-1+2", "'-1+2")]
    [InlineData("plain", "plain")]
    public void CsvFields_AreQuoted_AndFormulasDefused(string value, string field) =>
        Assert.Equal(field, Dashboard.DashboardView.Csv(value));
}

/*
 * Checks how LoopbackEndpoints turns the web addresses in a program's appsettings.json into
 * environment variables that point at a local server, and how that server answers real HTTP
 * requests. The settings tests write the file into a temporary folder first, because
 * EnvironmentFor is given only the path of a dll beside it. Each test makes its own endpoints and
 * disposes them at the end.
 */
using System.Net;
using System.Text.Json;
using Tilewalk.RunKit;

namespace Tilewalk.Tools.Tests.Loopback;

/// <summary>The loopback probe page and collector every run the project starts is given.</summary>
public sealed class LoopbackEndpointsTests
{
    [Fact]
    public void Every_outside_address_the_shipped_settings_name_is_pointed_here_on_its_path_and_the_probe_always()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("appsettings.json"), """
            {
              "Ads": { "ProbeUrl": "https://www.example.com/generate_204", "SdkKey": "https://not-a-setting-but-a-url.example/" },
              "Analytics": { "CollectorUrl": "https://collect.example.net:8443/v1/batch?app=tw", "Mirror": "http://127.0.0.1:8123/" },
              "RemoteConfig": { "Url": "http://[::1]:9000/cfg", "Urls": ["http://10.1.2.3/a", "ftp://files.example.org/x"] },
              "Width": 540, "Name": "just text"
            }
            """);
        using var endpoints = new LoopbackEndpoints();

        var env = endpoints.EnvironmentFor(folder.File("Tilewalk.Desktop.dll"));

        // The whole dictionary is compared, so what is left out is tested too: the two loopback
        // addresses, the ftp entry, the number and the plain text. Section names are joined by
        // "__" and an array index becomes the last part, so the first of Urls ends in Urls__0.
        // Host and port are dropped, while path and query stay.
        Assert.Equal(new Dictionary<string, string>
        {
            ["TILEWALK_Ads__ProbeUrl"] = endpoints.ProbeUrl,
            ["TILEWALK_Ads__SdkKey"] = endpoints.Url("/"),
            ["TILEWALK_Analytics__CollectorUrl"] = endpoints.Url("/v1/batch?app=tw"),
            ["TILEWALK_RemoteConfig__Urls__0"] = endpoints.Url("/a"),
        }, env);
        Assert.All(env.Values, v => Assert.True(LoopbackEndpoints.IsLoopback(new Uri(v)), v));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[]")]
    public void Without_usable_shipped_settings_the_probe_is_still_given(string? shipped)
    {
        using var folder = new TempFolder();
        if (shipped != null) File.WriteAllText(folder.File("appsettings.json"), shipped);
        using var endpoints = new LoopbackEndpoints();
        // A missing file, broken JSON and a root that is not an object must each give just the
        // probe entry, not an exception.
        Assert.Equal(new Dictionary<string, string> { ["TILEWALK_Ads__ProbeUrl"] = endpoints.ProbeUrl }, endpoints.EnvironmentFor(folder.File("x.dll")));
    }

    [Fact]
    public async Task It_answers_a_probe_with_204_takes_an_upload_with_200_and_keeps_what_was_asked()
    {
        using var endpoints = new LoopbackEndpoints();
        using var http = new HttpClient();

        using var probe = await http.GetAsync(endpoints.ProbeUrl);
        using var upload = await http.PostAsync(endpoints.Url("/?query=INSERT"), new StringContent(new string('x', 100_000)));

        Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
        Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
        Assert.Equal(["GET /generate_204", "POST /?query=INSERT"], endpoints.Requests);
        Assert.Equal("127.0.0.1", new Uri(endpoints.ProbeUrl).Host);
    }
}

/*
 * Checks the limits on picture uploads: inflated size, content type, number per address, disk
 * budget and the removal of unused pictures. Each test first calls StartAsync, often with a limit
 * low enough to reach in a few requests. That call sets the field which UploadAsync, Stored and
 * DisposeAsync read, so nothing can be uploaded or listed before it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Vellora.Server.Http;

namespace Vellora.Server.Tests.Http;

public sealed class UploadSafetyTests : IAsyncDisposable
{
    private readonly HttpClient _http = new();
    private TestServer? _server;

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        // Null when the start itself failed, in which case there is no server to stop.
        if (_server is not null) await _server.DisposeAsync();
    }

    /// <summary>
    /// Call it once per test: a second call would overwrite the field, and the first server would
    /// not be disposed.
    /// </summary>
    private async Task<TestServer> StartAsync(Action<Vellora.Server.Hosting.ServerOptions>? tune = null) =>
        _server = await TestServer.StartAsync(tune);

    private Task<HttpResponseMessage> UploadAsync(byte[] bytes, string type = "image/png")
    {
        var form = new MultipartFormDataContent { { new StringContent("post"), "method" } };
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue(type);
        form.Add(file, "uploadImage", "p.png");
        return _http.PostAsync(new Uri(_server!.Server.ImageAddress, "uploadImage"), form);
    }

    /// <summary>
    /// Lists all files, including .part files, so an empty result also rules out half-written
    /// uploads.
    /// </summary>
    private string[] Stored() => Directory.GetFiles(Path.Combine(_server!.Folder, "images"));

    [Fact]
    public async Task A_one_pixel_png_whose_data_inflates_to_a_gigabyte_is_refused_unstored()
    {
        await StartAsync();
        // 1 GB of zeros packs into about a megabyte, just over the upload size; half of it shows the same.
        var bomb = PngFactory.Bomb(512L * 1024 * 1024);
        // Guards the test itself: a larger file could be refused for its upload size and never
        // reach the check on inflated data.
        Assert.True(bomb.Length < 1024 * 1024, $"{bomb.Length} bytes");

        var response = await UploadAsync(bomb);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Other refusals also answer 400, so the exact text shows which check fired. A 1 × 1 RGBA
        // picture allows 1 + 4 = 5 bytes.
        Assert.Equal("The PNG picture holds more image data than its size allows.",
            (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        Assert.Empty(Stored());
    }

    [Fact]
    public async Task Only_the_png_content_type_is_taken()
    {
        await StartAsync();
        // The picture is sound, so the content type is the only reason left to refuse it.
        var response = await UploadAsync(PngFactory.Make(8, 8), "text/html");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Empty(Stored());
    }

    [Fact]
    public async Task One_address_may_upload_only_so_often()
    {
        await StartAsync(o => o.UploadsPerAddress = 3);
        var codes = new List<HttpStatusCode>();
        // The uploads run one after another from the same loopback address. With a limit of 3, the
        // first three pass and the fourth and fifth get 429.
        for (int i = 0; i < 5; i++)
            codes.Add((await UploadAsync(PngFactory.Make(8, 8))).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        Assert.Equal(3, Stored().Length);
    }

    [Fact]
    public async Task The_pictures_stay_within_their_disk_budget()
    {
        var png = PngFactory.Make(32, 32);
        // After two uploads 10 bytes remain, too few for a third. The same picture is sent each
        // time, so equal content must count again on each upload.
        await StartAsync(o => o.MaxImageStoreBytes = png.Length * 2 + 10);
        Assert.Equal(HttpStatusCode.OK, (await UploadAsync(png)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await UploadAsync(png)).StatusCode);
        Assert.Equal(HttpStatusCode.InsufficientStorage, (await UploadAsync(png)).StatusCode);
        Assert.Equal(2, Stored().Length);
        Assert.DoesNotContain(Stored(), f => f.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Pictures_no_account_names_go_after_the_grace_period_and_named_ones_stay()
    {
        await StartAsync(o => o.ImageGraceSeconds = 0);
        var kept = (string)JsonNode.Parse(await (await UploadAsync(PngFactory.Make(8, 8))).Content.ReadAsStringAsync())!["image"]!;
        var dropped = (string)JsonNode.Parse(await (await UploadAsync(PngFactory.Make(9, 9))).Content.ReadAsStringAsync())!["image"]!;
        var accounts = _server!.Server.Services.GetRequiredService<Vellora.Server.Storage.AccountStore>();
        var a = await accounts.SignInGuestAsync("sweep-device", 100, "1", "in");
        await accounts.SetPictureAsync(a.UserId, kept);
        // Moves both files five minutes into the past, so they are clearly older than the grace
        // period of 0 seconds.
        foreach (var f in Stored()) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-5));

        var janitor = _server.Server.Services.GetRequiredService<ImageJanitor>();
        // The sweep returns how many pictures it removed: two are stored and the account names
        // one, so the result is 1.
        Assert.Equal(1, await janitor.SweepAsync());
        Assert.Equal([kept], Stored().Select(Path.GetFileName));
        Assert.NotEqual(kept, dropped);
    }
}

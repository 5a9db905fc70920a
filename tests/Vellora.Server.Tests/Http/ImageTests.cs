/*
 * Exercises picture upload and download over HTTP against a real server. xUnit creates a new
 * instance for each test case, so InitializeAsync gives each one a fresh server and an empty
 * picture folder, and DisposeAsync stops it. Images builds addresses below the server's picture
 * address, and UploadAsync posts the complete form.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Vellora.Server.Tests.Http;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xunit disposes the client through IAsyncLifetime.DisposeAsync.")]
public sealed class ImageTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test method.
    /// </summary>
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private Uri Images(string path) => new(_server.Server.ImageAddress, path);

    /// <summary>The upload form: a "method" field and the picture under "uploadImage".</summary>
    private Task<HttpResponseMessage> UploadAsync(byte[] bytes, string fileName = "0b7c2f0e-0000-4000-8000-000000000000.png")
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent("post"), "method" },
        };
        var file = new ByteArrayContent(bytes);
        // ByteArrayContent sets no content type itself, and the server refuses pictures that are
        // not sent as image/png.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "uploadImage", fileName);
        return _http.PostAsync(Images("uploadImage"), form);
    }

    [Fact]
    public async Task A_real_png_is_stored_under_a_server_made_name_and_served_back()
    {
        var png = PngFactory.Make(64, 32);
        var response = await UploadAsync(png, "../../escape.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var name = (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["image"]!;
        Assert.Matches("^[0-9a-f]{32}\\.png$", name);
        // Pictures lie in Folder/images, so "../../escape.png" taken from there would land beside
        // Folder, which is the place checked here.
        Assert.False(File.Exists(Path.Combine(_server.Folder, "..", "escape.png")));

        var download = await _http.GetAsync(Images(name));
        Assert.Equal("image/png", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal(png, await download.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The noise row holds 600 × (1 + 600 × 4) = 1,440,600 raw bytes, which random data keeps from
    /// shrinking below 1 MiB. The broken row keeps 41 bytes: 8 of signature, 25 of IHDR chunk and
    /// the 8 that give the length and type of IDAT; zeros then replace the data.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .."JFIF\0"u8, .. new byte[200]] },
        { "text renamed .png", Encoding.UTF8.GetBytes("<html>not a picture</html>" + new string(' ', 100)) },
        { "empty", [] },
        { "too wide", PngFactory.Make(1025, 4) },
        { "too tall", PngFactory.Make(4, 1100) },
        { "over 1 MiB", PngFactory.Make(600, 600, noise: true) },
        { "PNG header with a broken body", [.. PngFactory.Make(16, 16)[..41], .. new byte[64]] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Anything_but_a_small_sound_png_is_refused_and_nothing_is_stored(string what, byte[] bytes)
    {
        var response = await UploadAsync(bytes);
        // The rows fail for different reasons, size among them, so either status passes; the row's
        // label goes into the failure message.
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge,
            $"{what}: {response.StatusCode}");
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        // GetFiles throws when the folder is missing, so the server must have created it even
        // though nothing was stored.
        Assert.Empty(Directory.GetFiles(Path.Combine(_server.Folder, "images")));
    }

    [Fact]
    public async Task A_form_without_the_picture_field_is_refused()
    {
        var form = new MultipartFormDataContent { { new StringContent("post"), "method" } };
        var response = await _http.PostAsync(Images("uploadImage"), form);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// The escaped slashes (%2F) keep the client from resolving the ".." steps, so the server
    /// receives them as one name. The last row asks for the upload route with GET and must also get
    /// 404.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef.png")]     // well-formed but never stored
    [InlineData("0123456789ABCDEF0123456789ABCDEF.png")]
    [InlineData("..%2F..%2Fvellora.db")]
    [InlineData("..%2Fvellora.db")]
    [InlineData("vellora.db")]
    [InlineData("%2Fetc%2Fpasswd")]
    [InlineData("uploadImage")]
    public async Task Only_stored_pictures_are_served(string name)
    {
        var response = await _http.GetAsync(Images(name));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}

/*
 * Checks that constructing an ImageStore clears unfinished uploads out of its folder. The test
 * plants a .part file, builds the store, then looks at the folder and the byte count.
 */
using Vellora.Server.Hosting;
using Vellora.Server.Http;

namespace Vellora.Server.Tests.Http;

public sealed class ImageStorePartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-parts-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task An_upload_cut_off_half_written_leaves_no_part_file_after_the_next_start_and_does_not_count()
    {
        Directory.CreateDirectory(_folder);
        var stale = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".png.part");
        await File.WriteAllBytesAsync(stale, new byte[500]);

        // The constructor does the clean-up, so the 500-byte file has to exist before it runs.
        var store = new ImageStore(new ServerOptions { ImageDirectory = _folder });

        Assert.False(File.Exists(stale));
        Assert.Equal(0, store.UsedBytes);
        var name = await store.SaveAsync(new byte[100]);
        // Exactly one entry means that SaveAsync leaves no .part file of its own.
        Assert.Equal([name], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }
}

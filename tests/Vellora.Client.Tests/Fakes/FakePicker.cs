using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>A picture chooser that answers with the bytes the test gives it (null: cancelled).</summary>
public sealed class FakePicker : IFilePicker
{
    public byte[]? Next { get; set; }
    public List<string> Titles { get; } = [];
    public bool HasCamera { get; set; } = true;

    public Task<byte[]?> PickPictureAsync(string title, CancellationToken cancellationToken = default)
    {
        Titles.Add(title);
        return Task.FromResult(Next);
    }
}

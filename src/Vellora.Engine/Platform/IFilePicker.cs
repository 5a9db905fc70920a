namespace Vellora.Engine.Platform;

/// <summary>Lets the user choose a picture (the desktop's stand-in for camera and gallery).</summary>
public interface IFilePicker
{
    /// <summary>
    /// Asks for a PNG or JPEG file under the given title; completes with its bytes, or null when
    /// the user cancelled or it could not be read.
    /// </summary>
    Task<byte[]?> PickPictureAsync(string title, CancellationToken cancellationToken = default);

    /// <summary>A camera can take the picture; without one the camera button is not offered.</summary>
    bool HasCamera => false;
}

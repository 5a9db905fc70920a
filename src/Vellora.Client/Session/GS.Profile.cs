namespace Vellora.Client.Session;

/// <summary>The picture change the server has yet to confirm.</summary>
public sealed partial class GS
{
    // The picture shown before an upload, until EventNames.ChangeProfile answers; null when none is pending.
    private string? _pictureBeforeChange;

    /// <summary>An uploaded picture becomes the player's picture at once; a refusal of <see cref="EventNames.ChangeProfile"/> undoes it.</summary>
    public void BeginPictureChange(string picture)
    {
        _pictureBeforeChange ??= myProfile.profileUrl;
        myProfile.profileUrl = picture;
        OnUpdateUserData();
    }

    /// <summary>The server linked the picture to the account.</summary>
    internal void OnPictureChanged() => _pictureBeforeChange = null;

    /// <summary>The server refused the picture: the header goes back to the one it still has.</summary>
    internal void OnPictureRefused()
    {
        if (_pictureBeforeChange is not { } previous)
            return;
        _pictureBeforeChange = null;
        myProfile.profileUrl = previous;
        OnUpdateUserData();
    }
}

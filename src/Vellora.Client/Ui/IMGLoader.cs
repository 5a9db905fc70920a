using System.Numerics;
using StbImageSharp;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Ui;

/// <summary>
/// A picture widget's loader: a built-in avatar by number, a full address, or a path on the image
/// server. The widget keeps the picture it has until a new one is ready.
/// </summary>
public sealed class IMGLoader : Behaviour
{
    public Image icon = null!;
    public Image preloader = null!;
    public Node _rectLoader = null!;

    /// <summary>The largest picture side accepted from a download.</summary>
    public const int MaxSide = 4096;

    // Bumped whenever the loader is disabled: downloads started before then are abandoned.
    private int _epoch;

    /// <summary>Builds a round picture with its ring and spinner; <paramref name="defaultSprite"/> is the default picture.</summary>
    public static IMGLoader Create(Node parent, string name, float size, float x, float y,
        string defaultSprite = "avatar/0", Color? ring = null)
    {
        Node root = UiKit.Add(parent, name, size, size, x, y);
        UiKit.Picture(root, "Ring", "ui/round", ring ?? Palette.Gold, size, size);
        Image picture = UiKit.Picture(root, "Icon", defaultSprite, Color.White, size - 16, size - 16);
        picture.PreserveAspect = true;
        Node spin = UiKit.Add(root, "Preloader", size * 0.45f, size * 0.45f);
        Image spinner = UiKit.Picture(spin, "ui/ring", Palette.Text);

        IMGLoader loader = root.AddComponent<IMGLoader>();
        loader.icon = picture;
        loader.preloader = spinner;
        loader._rectLoader = spin;
        spin.SetActive(false);
        return loader;
    }

    public bool SpinnerShown => _rectLoader.ActiveSelf;

    protected override void OnDisable() => _epoch++;

    public void LoadIMG(string value, bool isRobo)
    {
        if (value.Length == 0)
        {
            ShowPreLoader(false);
            return;
        }
        if (!Node.ActiveInHierarchy || !Enabled)
            return;
        LoadImage(value);
    }

    private void LoadImage(string value)
    {
        ShowPreLoader(true);
        if (value.Contains("http", StringComparison.Ordinal))
        {
            Download(value);
            return;
        }
        List<Sprite> avatars = GS.Inst.playerProfileList;
        if (value.Length <= 2 && value.All(char.IsAsciiDigit) && int.Parse(value) < avatars.Count)
        {
            LoadedImage(avatars[int.Parse(value)]);
            return;
        }
        SocketHandler handler = SocketHandler.Inst;
        string path = value.Replace("\\", "").Replace(" ", "%20");
        Download(handler._uploadImgpaths[(int)handler._server] + path);
    }

    public void LoadedImage(Sprite? picture)
    {
        ShowPreLoader(false);
        if (picture is not null)
            icon.Sprite = picture;
    }

    public void ShowPreLoader(bool show) => _rectLoader.SetActive(show);

    /// <summary>A displayable picture over the whole decoded texture, pivot at its centre, 100 pixels per unit.</summary>
    public static Sprite getSprite(ImageResult texture) =>
        Sprite.FromPixels("download", texture.Width, texture.Height, texture.Data);

    private void Download(string address)
    {
        // Only web addresses: a picture value from the server must not reach other schemes.
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            ShowPreLoader(false);
            return;
        }
        int epoch = _epoch;
        MainThreadInbox inbox = Node.World!.Inbox;
        GS.Inst.Platform.Http.GetAsync(uri).ContinueWith(t =>
        {
            // Decoding runs here, off the frame loop; only the finished picture is handed over.
            Sprite? picture = t.IsCompletedSuccessfully && t.Result.Ok ? Decode(t.Result.Body) : null;
            inbox.Post(() => Finish(epoch, picture));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Finish(int epoch, Sprite? picture)
    {
        if (epoch != _epoch || Node.IsDestroyed)
            return;
        ShowPreLoader(false);
        if (picture is not null)
            icon.Sprite = picture;
    }

    /// <summary>
    /// A PNG or JPEG as a picture; null for anything else, for an absurdly large one, and for a
    /// PNG whose image data would inflate past the size its header declares.
    /// </summary>
    public static Sprite? Decode(byte[] body, int maxSide = MaxSide)
    {
        if (PngGuard.LooksLikePng(body) && PngGuard.Problem(body, maxSide) is not null)
            return null;
        try
        {
            using var probe = new MemoryStream(body, writable: false);
            ImageInfo? info = ImageInfo.FromStream(probe);
            if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0
                || info.Value.Width > maxSide || info.Value.Height > maxSide)
                return null;
            return getSprite(ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            return null;
        }
    }

    protected override void Update()
    {
        if (_rectLoader.ActiveSelf)
        {
            Vector3 angles = _rectLoader.LocalEulerAngles;
            _rectLoader.LocalEulerAngles = angles with { Z = angles.Z - 3 };
        }
    }
}

using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Session;

/// <summary>The busy overlay: covers the screen with a short text while a request is on its way.</summary>
public sealed class Preloader : SingleInstance<Preloader>
{

    public Label loadTxt = null!;
    public string[] loadindStr = ["Loading ...", "Connecting to server", "Get active players", "Retriving active tables."];
    public bool isFix;

    /// <summary>The turning ring beside the text.</summary>
    public Node spinner = null!;

    private IRandomSource _random = null!;



    /// <summary>Builds the overlay's node tree under <paramref name="parent"/>.</summary>
    internal static Preloader Create(Node parent, IRandomSource random)
    {
        Node root = UiKit.Stretch(parent, "Preloader");
        UiKit.Shade(root);
        Node card = UiKit.Panel(root, "Card", 760, 300);
        Node ring = UiKit.Add(card, "Spinner", 120, 120, -250, 0);
        UiKit.Picture(ring, "ui/ring", Palette.Gold);
        UiKit.Picture(ring, "Dot", "ui/round", Palette.Text, 28, 28, 0, 46);
        Label text = UiKit.Text(card, "LoadText", "Loading ...", 46, Palette.Text, 480, 200, 80, 0, bold: true);

        Preloader preloader = root.AddComponent<Preloader>();
        preloader.loadTxt = text;
        preloader.spinner = ring;
        preloader._random = random;
        return preloader;
    }

    public bool IsShown => Node.LocalScale.X > 0;

    private void Show() => Node.LocalScale = Vector3.One;

    private void Hide() => Node.LocalScale = Vector3.Zero;

    protected override void Start() => StartSequence(FirstRun());

    /// <summary>Up from the start until the socket first connects.</summary>
    private IEnumerator<Wait> FirstRun()
    {
        Show();
        while (!SocketHandler.Inst.isSocketConnected)
        {
            loadTxt.Text = SocketHandler.Inst.configRetrying ? loadindStr[1] : loadindStr[_random.Range(0, 2)];
            yield return Wait.RealSeconds(1);
        }
        DisablePreloader();
    }

    protected override void Update()
    {
        if (IsShown)
        {
            Vector3 angles = spinner.LocalEulerAngles;
            spinner.LocalEulerAngles = angles with { Z = angles.Z - 6 };
        }
    }

    /// <summary>Shows the overlay and schedules a hide; earlier scheduled hides stay scheduled.</summary>
    public void EnablePreloader(string str, float time)
    {
        loadTxt.Text = string.IsNullOrEmpty(str) ? loadindStr[0] : str;
        Show();
        Invoke(DisablePreloader, time);
    }

    public void DisablePreloader()
    {
        if (!isFix)
            Hide();
    }

    /// <summary>Shows the overlay pinned: ordinary hides are ignored until the pinned time is up.</summary>
    public void EnablePreloaderFix(string str, float time)
    {
        isFix = true;
        loadTxt.Text = str ?? "";
        Show();
        Invoke(DisablePreloaderFix, time);
    }

    public void DisablePreloaderFix()
    {
        isFix = false;
        Hide();
    }
}

namespace Vellora.Desktop.Art;

/// <summary>Paints every named sprite of the game, in parallel, at start-up.</summary>
public static class ArtLibrary
{
    public const int BoardSize = 1024;

    /// <param name="wordmark">the coverage mask of the game's name for the logo; null paints the emblem alone</param>
    public static IReadOnlyList<ArtPiece> PaintAll(TextMask? wordmark = null) => [.. PaintAllButLogo(), PaintLogo(wordmark)];

    /// <summary>The logo, which needs the wordmark rendered with the window's fonts.</summary>
    public static ArtPiece PaintLogo(TextMask? wordmark) => new("logo", LogoArt.Paint(wordmark));

    /// <summary>Every piece but the logo: pure painting, so it runs while the window starts.</summary>
    public static IReadOnlyList<ArtPiece> PaintAllButLogo()
    {
        // The marked board is the plain one with its marks painted over: painted once, in bands.
        var board = new Lazy<Bitmap>(() => BoardArt.Paint(BoardSize), LazyThreadSafetyMode.ExecutionAndPublication);
        var jobs = new List<Func<ArtPiece>>
        {
            () => new ArtPiece("board", board.Value),
            () => new ArtPiece(ColourMarks.Marked("board"), BoardArt.WithMarks(board.Value)),
            () => new ArtPiece("dice/idle", DiceArt.Face(160, 0)),
            () => new ArtPiece("icon/chip", IconArt.Chip(128)),
            () => new ArtPiece("icon/pot", IconArt.Pot(160)),
            () => new ArtPiece("icon/crown", IconArt.Crown(160)),
            () => new ArtPiece("icon/heart", IconArt.Heart(96, true)),
            () => new ArtPiece("icon/heart_empty", IconArt.Heart(96, false)),
            () => new ArtPiece("icon/back", IconArt.Back(128)),
            () => new ArtPiece("icon/star", IconArt.Star(128)),
            () => new ArtPiece("icon/tick", IconArt.Tick(96)),
            () => new ArtPiece("icon/camera", IconArt.Camera(96)),
            () => new ArtPiece("icon/pencil", IconArt.Pencil(96)),
        };
        for (var i = 0; i < 4; i++) { var k = i; jobs.Add(() => new ArtPiece($"token/{k}", TokenArt.Paint(160, Palette.Seats[k]))); }
        for (var i = 0; i < 4; i++) { var k = i; jobs.Add(() => new ArtPiece(ColourMarks.Marked($"token/{k}"), TokenArt.Paint(160, Palette.Seats[k], mark: k))); }
        for (var i = 0; i < 4; i++) { var k = i; jobs.Add(() => new ArtPiece($"mark/{k}", ColourMarks.Badge(96, k))); }
        for (var i = 1; i <= 6; i++) { var v = i; jobs.Add(() => new ArtPiece($"dice/{v}", DiceArt.Face(160, v))); }
        for (var i = 0; i < 6; i++) { var f = i; jobs.Add(() => new ArtPiece($"dice/roll{f}", DiceArt.RollFrame(160, f))); }
        for (var i = 0; i < AvatarArt.Count; i++) { var a = i; jobs.Add(() => new ArtPiece($"avatar/{a}", AvatarArt.Paint(192, a))); }
        for (var i = 1; i <= 3; i++) { var m = i; jobs.Add(() => new ArtPiece($"medal/{m}", IconArt.Medal(128, m))); }
        for (var i = 0; i < Vellora.Protocol.GiftCatalogue.Count; i++) { var g = i; jobs.Add(() => new ArtPiece($"gift/{g}", GiftArt.Paint(128, g))); }
        foreach (var name in TableIconArt.Names) jobs.Add(() => new ArtPiece(name, TableIconArt.Paint(name, 128)));
        jobs.Add(() => new ArtPiece("ui/tail", TableIconArt.Tail(64)));
        for (var i = 1; i <= 4; i++) { var k = i; jobs.Add(() => new ArtPiece($"coins/{k}", IconArt.CoinPile(128, k))); }
        foreach (var code in FlagArt.Codes) jobs.Add(() => new ArtPiece($"flag/{code}", FlagArt.Paint(96, code)));
        jobs.AddRange(UiArt.Jobs());

        var pieces = new ArtPiece[jobs.Count];
        Parallel.For(0, jobs.Count, i => pieces[i] = jobs[i]());
        return pieces;
    }
}

using Vellora.Desktop.Scenario;
using Vellora.Engine;

namespace Vellora.Desktop.Input;

// Placeholder until the table screen lands.
public sealed class TableBridge : IGameKeys, ITableWatch
{
    public Button? RollButton => null;
    public IReadOnlyList<Button> PickableTokens => Array.Empty<Button>();
    public bool IsCalm => true;
    public bool IsLocalMoveRunning => false;
    public int TokensOnBoard => 0;
    public bool ResultShown => false;
    public void SetAutoPlay(bool on) { }
    public void Update(bool autoplay) { }
}

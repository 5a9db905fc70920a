using Vellora.Client.Social;
using Vellora.Engine;

namespace Vellora.Client.Session;

// The private-table code popup's template, shared by the table screen.
public sealed partial class GS
{
    public Func<Node, PlayerInvitation> PlayerInvitationUI = PlayerInvitation.Build;
}

using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>One player record announced for the current table, kept as the server sent it and
/// changed in place later (seating drops "dvp", chip updates replace "chips").</summary>
public sealed class LudoPlayerInformation
{
    public string _id;
    public JsonObject data;

    public LudoPlayerInformation(JsonObject record)
    {
        data = record;
        _id = PlayerMessage.ReadId(record);
        GS.Inst.PlaySFX(1);
    }
}

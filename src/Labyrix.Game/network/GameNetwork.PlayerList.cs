using Labyrix.Engine;

namespace Labyrix;

/// <summary>One row of the lobby's player list (the children of "PlayersPanel", one per slot).</summary>
public interface IPlayerListItem
{
    void SetName(string name, Color colour);
    void SetStatus(string status, Color colour);
    void SetRemoveVisible(bool visible);
    void SetAvatar(int avatar);
}

public sealed partial class GameNetwork
{
    static readonly Color LatencyHigh = new(1f, 0f, 0f, 1f);
    static readonly Color LatencyMedium = new(1f, 0.92156863f, 0.015686275f, 1f);
    static readonly Color LatencyLow = new(0f, 0.8784314f, 1f, 1f);
    static readonly Color StatusReady = new(0f, 1f, 0f, 1f);
    static readonly Color StatusWaiting = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Counts the redraws of the list: views of the table look again only when it moves.</summary>
    public int TableVersion;

    /// <summary>Redraws the lobby's player list, when the scene has one.</summary>
    public void ClientRefreshList()
    {
        TableVersion++;
        var panel = GameObject.Find("PlayersPanel");
        if (panel == null)
            return;
        var rows = panel.Transform;
        for (var slot = 0; slot < NetworkLimits.Max && slot < rows.ChildCount; slot++)
        {
            var row = rows.GetChild(slot).GameObject;
            var item = row.GetComponent<IPlayerListItem>();
            var s = Clients.List[slot];
            if (s.state == ClientState.State.Unused)
            {
                row.SetActive(false);
                continue;
            }
            row.SetActive(true);
            if (item == null)
                continue;
            var colour = LatencyLow;
            if (isServer)
                colour = latency[slot] >= 351 ? LatencyHigh : latency[slot] >= 151 ? LatencyMedium : LatencyLow;
            item.SetName(s.nickname, colour);
            var ready = s.state == ClientState.State.Ready;
            item.SetStatus(ready ? "Ready" : "Waiting", ready ? StatusReady : StatusWaiting);
            item.SetRemoveVisible(isServer && slot != 0);
            item.SetAvatar(s.avatar);
        }
    }
}

/*
 * Hosts a game inside the test process, writes two more players straight into the slot table and
 * checks what the player list shows after a refresh. Row stands in for the real list item and
 * keeps the last value given to each setter, so the test can read back text, colours and button
 * state. The rows must exist under "PlayersPanel" before the refresh.
 */
using Labyrix.Engine;

namespace Labyrix.Tests.Network;

// The lobby's player list: one row per slot under "PlayersPanel", redrawn from the slot table.
[Collection("Engine")]
public class GameNetworkPlayerListTests
{
    sealed class Row : Component, IPlayerListItem
    {
        public string Shown = "", Status = "";
        public Color NameColour, StatusColour;
        public bool Remove;
        public int Avatar = -1;
        public void SetName(string name, Color colour) => (Shown, NameColour) = (name, colour);
        public void SetStatus(string status, Color colour) => (Status, StatusColour) = (status, colour);
        public void SetRemoveVisible(bool visible) => Remove = visible;
        public void SetAvatar(int avatar) => Avatar = avatar;
    }

    [Fact]
    public void HostsListShowsUsedSlotsWithLatencyColoursAndRemoveButtons()
    {
        using var f = new DiscoveryFixture();
        var panel = new GameObject("PlayersPanel");
        // ToList is needed because Select is lazy: without it each later pass over the rows would
        // create eight new objects.
        var rows = Enumerable.Range(0, 8).Select(i => new GameObject("Row" + i, panel.Transform).AddComponent<Row>()).ToList();
        GameNetwork.NicknameOverride = "Boss";
        try
        {
            Assert.True(GameNetwork.StartHost(null));
            var n = GameNetwork.instance;
            // Writing to the table and to latency directly replaces real connections. Slot 3 at
            // 351 should turn its name red and slot 5 at 151 yellow.
            n.Clients.List[3] = new GameNetwork.ClientState { state = GameNetwork.ClientState.State.Ready, avatar = 2, nickname = "Far" };
            n.latency[3] = 351;
            n.Clients.List[5] = new GameNetwork.ClientState { state = GameNetwork.ClientState.State.Select, avatar = 1, nickname = "Mid" };
            n.latency[5] = 151;
            n.ClientRefreshList();

            Assert.Equal(new[] { true, false, false, true, false, true, false, false }, rows.Select(r => r.GameObject.ActiveSelf));
            Assert.Equal(("Boss", "Waiting", false), (rows[0].Shown, rows[0].Status, rows[0].Remove));
            Assert.Equal(new Color(0f, 0.8784314f, 1f), rows[0].NameColour);
            Assert.Equal(("Far", "Ready", true, 2), (rows[3].Shown, rows[3].Status, rows[3].Remove, rows[3].Avatar));
            Assert.Equal(new Color(1f, 0f, 0f), rows[3].NameColour);
            Assert.Equal(new Color(0f, 1f, 0f), rows[3].StatusColour);
            Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f), rows[5].NameColour);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f), rows[5].StatusColour);
        }
        finally
        {
            // The override is static, so it is cleared even after a failed assertion; otherwise
            // later tests would host as "Boss".
            GameNetwork.NicknameOverride = null;
        }
    }
}

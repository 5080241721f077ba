using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>One row of the join list: the game's name, a lock for a private game, a background that marks the selection.</summary>
public sealed class UIGameListItem : Component
{
    public new Label Name;
    public Button Button;
    public GameObject Lock;
    public Image Background;
    GameEntry server;

    /// <summary>Draws a padlock in place of the lock label's glyph, which the UI font lacks.</summary>
    public static void DrawLock(GameObject lockObject)
    {
        var label = lockObject?.GetComponent<Label>();
        // A lock that already has children has been drawn, so a second call adds nothing.
        if (label == null || lockObject.Transform.ChildCount > 0)
            return;
        label.Text = "";
        var t = lockObject.Transform;
        var gold = label.Color;
        var centre = new System.Numerics.Vector2(0.5f, 0.5f);
        UiKit.Panel(t, "Shackle", centre, centre, new System.Numerics.Vector2(0, 8), new System.Numerics.Vector2(22, 26), gold, 11).RaycastTarget = false;
        UiKit.Panel(t, "Hole", centre, centre, new System.Numerics.Vector2(0, 8), new System.Numerics.Vector2(11, 16), new Color(0.12f, 0.14f, 0.28f, 1f), 5).RaycastTarget = false;
        UiKit.Panel(t, "Body", centre, centre, new System.Numerics.Vector2(0, -7), new System.Numerics.Vector2(30, 22), gold, 6).RaycastTarget = false;
    }

    public GameEntry Server
    {
        get => server;
        set
        {
            server = value;
            if (Name != null)
            {
                // a game's name comes from its host or the relay: shown as it reads
                Name.Markup = false;
                Name.Text = value?.game ?? "";
            }
            Lock?.SetActive(value != null && value.restricted);
        }
    }
}

/// <summary>
/// The list of games heard: refreshed every 5 s while listing and at once when the table changes,
/// showing the games that match the screen's privacy and the name filter, keeping the selection
/// by the game's id across refreshes.
/// </summary>
public sealed class UIJoinList : Component
{
    public const int MaxItems = 100;
    public const float RefreshTime = 5f;

    public GameObject ListTemplate;
    public ScrollView Scroll;
    public UIJoin Screen;
    /// <summary>Over the empty list: "Searching..." while the first answers may still come, then "No games found".</summary>
    public Label Status;
    public const string Searching = "Searching...", NoneFound = "No games found";
    readonly List<UIGameListItem> items = new();
    float time;
    // until then an empty list is still being filled: a LAN host repeats itself within a refresh
    float searchUntil;
    int shownRows;
    public string game = "";
    int userselected = -1;
    bool listing;

    public int Selected => userselected;
    public IReadOnlyList<UIGameListItem> Items => items;

    /// <summary>
    /// Hidden rows keep their Server, so the row must also be active before its game counts as
    /// selected.
    /// </summary>
    public GameEntry SelectedServer => userselected >= 0 && userselected < items.Count && items[userselected].GameObject.ActiveSelf ? items[userselected].Server : null;

    public void EnableListing(bool enable)
    {
        listing = enable;
        time = Time.Now + 1f;
        if (enable)
            SearchAgain(1f + RefreshTime);
    }

    void SearchAgain(float seconds)
    {
        searchUntil = Time.Now + seconds;
        ShowStatus();
    }

    void ShowStatus()
    {
        if (Status == null)
            return;
        var text = shownRows > 0 ? null : Time.Now < searchUntil ? Searching : NoneFound;
        if (text == null)
        {
            if (Status.GameObject.ActiveSelf)
                Status.GameObject.SetActive(false);
            return;
        }
        if (!ReferenceEquals(Status.Text, text))
            Status.Text = text;
        if (!Status.GameObject.ActiveSelf)
            Status.GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!listing)
            return;
        if (Time.Now >= time)
        {
            time = Time.Now + RefreshTime;
            LobbyLink.RefreshGames();
        }
        if (LobbyLink.GamesChanged())
        {
            time = Time.Now + RefreshTime;
            Rebuild();
        }
        ShowStatus();
    }

    /// <summary>Hides every row (the table was emptied): the list searches again.</summary>
    public void Clear()
    {
        foreach (var it in items)
            it.GameObject.SetActive(false);
        userselected = -1;
        shownRows = 0;
        SearchAgain(RefreshTime);
    }

    /// <summary>Lays the rows out again from the table of games.</summary>
    public void Rebuild()
    {
        foreach (var it in items)
            it.GameObject.SetActive(false);
        var games = LobbyLink.Games();
        var filter = LobbyLink.JoinFilter() ?? "";
        var priv = Screen?.Private ?? false;
        var chosen = -1;
        var content = Scroll?.Content?.Transform ?? Transform;
        var shown = 0;
        for (var i = 0; i < games.Count && i < MaxItems; i++)
        {
            if (i >= items.Count)
            {
                var row = TitleArt.CloneListRow(ListTemplate, content);
                var rowRect = row.GetComponent<RectTransform>();
                var width = Scroll?.Content?.Size.X ?? 0;
                if (width > 0)
                    rowRect.SetSize(width, rowRect.Size.Y);
                UIGameListItem.DrawLock(row.Lock);
                items.Add(row);
            }
            var item = items[i];
            item.Server = games[i];
            var visible = games[i].restricted == priv &&
                (filter.Length == 0 || games[i].game.Contains(filter, StringComparison.OrdinalIgnoreCase));
            item.GameObject.SetActive(visible);
            if (visible)
            {
                var rt = item.GetComponent<RectTransform>();
                rt.AnchoredPosition = new System.Numerics.Vector2(0, -shown * (rt.SizeDelta.Y + 6));
                shown++;
                if (chosen < 0 || (games[i].id == game && games[chosen].id != game))
                    chosen = i;
            }
            var index = i;
            item.Button.RemoveAllListeners();
            item.Button.OnClick += () => ListItemSelected(index);
        }
        Scroll?.SetContentHeight(shown * 66);
        shownRows = shown;
        ShowStatus();
        userselected = -1;
        if (chosen >= 0)
            ListItemSelected(chosen);
        ScrollToSelected();
    }

    public void ListItemSelected(int i)
    {
        if (i < 0 || items.Count == 0 || i >= items.Count)
            return;
        userselected = i;
        game = items[i].Server?.id ?? "";
        for (var k = 0; k < items.Count; k++)
        {
            var bg = items[k].Background;
            if (bg == null)
                continue;
            var c = bg.Color;
            // The highlight is the background's opacity; its colour is left as it is.
            c.A = k == i ? 1f : 0f;
            bg.Color = c;
        }
    }

    public void ScrollToSelected()
    {
        if (userselected < 0 || Scroll == null)
            return;
        var priv = Screen?.Private ?? false;
        int t = 0, k = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Server == null || items[i].Server.restricted != priv)
                continue;
            if (i < userselected)
                k++;
            t++;
        }
        // k rows come before the selection out of t. The first row gives 1, and the second of four
        // gives 1 - 1/4 = 0.75. The cast avoids integer division, which would drop the fraction.
        if (t > 0)
            Scroll.VerticalPosition = 1f - k / (float)t;
    }
}

/*
 * Lets the player pick one of the games heard on the network, narrowed by privacy and by a name
 * filter. Typed filter text takes effect only on submission: FilterSubmit hands it to LobbyLink,
 * stores it in the preferences and has GamesList rebuild its rows from LobbyLink's table. Valid
 * decides whether the fields and the list's current selection are enough to go on.
 */
using Labyrix.Engine;

namespace Labyrix.TitleScreen;

/// <summary>The join screen: the create screen without a game name, with a name filter and the list of games heard.</summary>
public sealed class UIJoin : UICreate
{
    public UIEdit FilterInput;
    public UIJoinList GamesList;
    public Button FindButton, FindClearButton;
    public RectTransform GamesListPanel;
    public float listH;

    protected override void Open()
    {
        // the filter comes first: the network mode set below starts a listing that uses it
        if (FilterInput != null)
            FilterInput.text = Prefs.GetString(PrefsJoinFilter);
        base.Open();
        FilterChanged();
    }

    public string FilterText => FilterInput?.text ?? "";
    public GameEntry SelectedServer => GamesList?.SelectedServer;

    public override void PrivateClick()
    {
        base.PrivateClick();
        LobbyLink.JoinListPrivate(Private);
        if (GamesListPanel != null)
        {
            // The height is read only while listH is still 0, so repeated clicks start from the
            // same base: private gives listH, public listH + 60, and the 60 does not pile up.
            if (listH == 0)
                listH = GamesListPanel.Size.Y;
            GamesListPanel.SetSize(GamesListPanel.Size.X, Private ? listH : listH + 60);
        }
        // The rows on show were chosen for the former privacy, so they and the selection go until
        // the next Rebuild.
        GamesList?.Clear();
    }

    public override void EnableControls(bool enable)
    {
        base.EnableControls(enable);
        if (FilterInput != null)
        {
            FilterInput.interactable = enable;
            if (!enable && FilterInput.HasFocus)
                FilterInput.Activate(false);
        }
    }

    /// <summary>
    /// Checks run in order and the first failure ends them. The password is compared with the
    /// game's hash only when flash is true.
    /// </summary>
    public override bool Valid(bool flash)
    {
        if (NameInput != null && NameInput.text.Length == 0)
            return Fail(NameInput, flash);
        if (Private && PasswordInput != null && PasswordInput.text.Length == 0)
            return Fail(PasswordInput, flash);
        var selected = GamesList?.SelectedServer;
        if (selected == null)
        {
            if (flash)
            {
                Flash(GamesListPanel?.GameObject);
                var filter = FilterText;
                if (filter.Length > 0)
                    Flash(FilterInput.GameObject);
                ShowError("No games created" + (filter.Length > 0 ? " matching <color=green>" + filter + "</color>" : "") + ".");
            }
            return false;
        }
        if (flash && Private && selected.lan)
        {
            var exists = false;
            // The selected row keeps its entry until the next Rebuild, so the id is looked up
            // again in case the game has left the table.
            foreach (var g in LobbyLink.Games())
                if (g.id == selected.id)
                    exists = true;
            if (!exists || selected.password != GameStatic.PasswordHash(PasswordInput?.text ?? ""))
            {
                Flash(PasswordInput?.GameObject);
                ShowError("Password incorrect or game cancelled.");
                return false;
            }
        }
        return true;
    }

    public void FilterChanged()
    {
        var has = FilterText.Length > 0;
        if (FindButton != null)
            FindButton.Interactable = has;
        if (FindClearButton != null)
            FindClearButton.Interactable = has;
    }

    public void FilterSubmit()
    {
        LobbyLink.JoinSetFilter(FilterText);
        Prefs.SetString(PrefsJoinFilter, FilterText);
        Prefs.Save();
        GamesList?.Rebuild();
    }

    public void FilterCleared()
    {
        if (FilterInput != null)
            FilterInput.text = "";
        // FilterSubmit reads the field, so the text must be emptied before this call.
        FilterSubmit();
        FilterChanged();
    }
}

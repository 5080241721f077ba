/*
 * Plays a scripted list of store actions given on the command line. Setup registers the option,
 * whose handler fills the static Steps; Update then takes one entry each time its countdown runs
 * out and passes it to Act. Act tries the step as a page name, then as a confirmation answer, then
 * as an action with a row's pid, and last as a key. A step that matches none of these does
 * nothing, but still uses up its turn.
 */
using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>
/// "--store-walk STEPS": acts in the store one step after another, so a screenshot can show any
/// state. Steps: a page (Items, Themes, Cats, Settings), "Buy:PID" and "Ad:PID" (a row's cube
/// and ad buttons, also when greyed), "Choose:PID", "Confirm", "Cancel", and the highlight's moves
/// (Down, Up, Left, Right, Tab, Enter) or Escape.
/// </summary>
public sealed class StoreWalk : Component
{
    public static string[] Steps = Array.Empty<string>();
    int next;
    /// <summary>
    /// The first step comes after half a second and later ones 0.35 s apart, counted only while a
    /// store instance exists.
    /// </summary>
    float wait = 0.5f;

    [GameSetup]
    static void Setup() => GameSetup.AddOption(new GameOption("store-walk", "STEPS",
        "act in the store before the screenshot (comma-separated: pages, Buy:PID, Ad:PID, Choose:PID, Confirm, Cancel, keys)", v =>
        {
            // Blank entries are dropped, so "Items, ,Confirm" gives two steps.
            Steps = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return null;
        }));

    protected override void Update()
    {
        var store = StoreController.instance;
        if (store == null || next >= Steps.Length)
            return;
        wait -= Time.RealDelta;
        if (wait > 0)
            return;
        wait = 0.35f;
        Act(store, Steps[next++]);
    }

    void Act(StoreController store, string step)
    {
        var layout = GetComponent<StoreLayout>();
        // Page names match in any letter case, unlike the other steps, which are compared exactly.
        if (Enum.TryParse<StoreLayout.Page>(step, true, out var page) && layout != null)
        {
            layout.ShowPage(page);
            return;
        }
        switch (step)
        {
            case "Confirm": store.Confirm(); return;
            case "Cancel": store.Cancel(); return;
        }
        var colon = step.IndexOf(':');
        if (colon > 0)
        {
            var pid = step[(colon + 1)..];
            var row = store.Rows.Find(r => r.data.pid == pid);
            if (row == null)
                return;
            switch (step[..colon])
            {
                case "Buy":
                    // A greyed or missing buy button leads to Refuse, so the refusal can be shown
                    // as well.
                    if (row.VirtualButton != null && row.VirtualButton.Interactable)
                        row.VirtualBuy();
                    else
                        store.Refuse(row);
                    break;
                case "Ad": row.WatchAd(); break;
                // Cleared silently first, so that setting IsOn is a change from off even for a row
                // already chosen.
                case "Choose": row.Checkbox?.SetWithoutNotify(false); if (row.Checkbox != null) row.Checkbox.IsOn = true; break;
            }
            return;
        }
        var nav = GetComponent<StoreNavigator>();
        if (nav == null)
            return;
        switch (step)
        {
            // Directions have y pointing up, and a tab of 0 makes Navigate go by direction; the
            // Tab step passes 1 to follow the reading order instead.
            case "Up": nav.Navigate(new System.Numerics.Vector2(0, 1), 0); break;
            case "Down": nav.Navigate(new System.Numerics.Vector2(0, -1), 0); break;
            case "Left": nav.Navigate(new System.Numerics.Vector2(-1, 0), 0); break;
            case "Right": nav.Navigate(new System.Numerics.Vector2(1, 0), 0); break;
            case "Tab": nav.Navigate(default, 1); break;
            case "Enter": nav.Activate(); break;
            case "Escape": store.Back(); break;
        }
    }
}

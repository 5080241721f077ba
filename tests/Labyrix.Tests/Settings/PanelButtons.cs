using Labyrix.Engine;

namespace Labyrix.Tests.Settings;

static class PanelButtons
{
    /// <summary>The button of that name under root, active or not.</summary>
    public static Button Named(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == name);
}

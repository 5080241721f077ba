using Labyrix.Engine;

namespace Labyrix.Store;

/// <summary>The panel that asks before cubes are spent: what is bought and what it costs.</summary>
public sealed class ConfirmController : Component
{
    public Label Description, Cubes;
    /// <summary>The icon of the item on sale (optional).</summary>
    public RawImage Icon;
    public Button ConfirmButton, CancelButton;

    public bool Showing => GameObject.ActiveSelf;
}
